namespace Countersteer.Kit.Settings;

/// <summary>How the player steers on a touch screen.</summary>
public enum ControlType
{
    /// <summary>Left, right, gas and brake buttons.</summary>
    Arrows = 0,

    /// <summary>An on-screen steering wheel.</summary>
    SteerWheel = 1,

    /// <summary>Tilting the device.</summary>
    Accelerometr = 2,
}
