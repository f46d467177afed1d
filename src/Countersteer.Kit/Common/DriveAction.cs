namespace Countersteer.Kit;

/// <summary>The driving actions the player may bind to keys.</summary>
public enum DriveAction
{
    SteerLeft,
    SteerRight,
    Throttle,
    Brake,
    Handbrake,
    Camera,
    LookBack,
}
