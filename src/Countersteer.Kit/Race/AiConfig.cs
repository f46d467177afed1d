namespace Countersteer.Kit.Race;

/// <summary>Tuning shared by every AI driver of a race (speeds in km/h, distances in metres).</summary>
public sealed class AiConfig
{
    public float MaxSpeed = 200f;
    public float MinSpeed = 40f;
    public float AccelSensitivity = 0.04f;
    public float BrakeSensitivity = 1f;
    public float ReverceWaitTime = 1f;
    public float ReverceTime = 1f;
    public float OffsetToFirstTargetPoint = 5f;
    public float SpeedFactorToFirstTargetPoint = 0.1f;
    public float OffsetToSecondTargetPoint = 10f;
    public float SpeedFactorToSecondTargetPoint = 0.2f;
    public float LookAngleSppedFactor = 0.8f;
    public float SetSteerAngleSensitivity = 0.5f;

    /// <summary>A track's own handbrake turn angle, degrees; unset keeps the driver's.</summary>
    public float? HandbrakeTurnAngle;

    /// <summary>A track's own drift entry speed, km/h; unset keeps the driver's.</summary>
    public float? DriftEntrySpeed;

    /// <summary>A track's own distance, metres, over which the path's turn starts a drift; unset keeps the driver's.</summary>
    public float? DriftTurnInDistance;

    /// <summary>A track's own planning grip for corner speeds, m/s²; unset keeps the driver's.</summary>
    public float? CornerGrip;

    /// <summary>A track's own planned braking before corners, m/s²; unset keeps the driver's.</summary>
    public float? CornerBraking;
}
