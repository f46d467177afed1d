namespace Countersteer.Kit.Vehicles;

/// <summary>An on-screen driving control (arrow buttons, steering wheel, tilt).</summary>
public interface IControlPanel
{
    /// <summary>Steering, -1 to 1.</summary>
    float Horizontal { get; }

    /// <summary>Throttle or brake, -1 to 1.</summary>
    float Vertical { get; }

    /// <summary>Whether the player is using the panel right now.</summary>
    bool IsInUse { get; }
}
