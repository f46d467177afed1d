namespace Countersteer.Kit.Settings;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType
{
    /// <summary>All four wheels.</summary>
    AWD = 0,

    /// <summary>The front wheels.</summary>
    FWD = 1,

    /// <summary>The rear wheels.</summary>
    RWD = 2,
}
