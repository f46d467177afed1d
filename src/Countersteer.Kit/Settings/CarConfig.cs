namespace Countersteer.Kit.Settings;

/// <summary>
/// The drivetrain, steering and brakes of a car, read by the vehicle. Torque is in newton-metres at
/// the engine; <see cref="MotorTorqueFromRpmCurve"/> maps engine rpm to the share (0..1) of
/// <see cref="MaxMotorTorque"/> available at that rpm.
/// </summary>
public sealed class CarConfig
{
    /// <summary>Front wheel angle at full lock, degrees.</summary>
    public float MaxSteerAngle { get; init; } = 25f;

    /// <summary>Which wheels are driven.</summary>
    public DriveType DriveType { get; init; } = DriveType.RWD;

    /// <summary>Whether gears change by themselves.</summary>
    public bool AutomaticGearBox { get; init; } = true;

    /// <summary>Peak engine torque.</summary>
    public float MaxMotorTorque { get; init; } = 150f;

    /// <summary>Share of the peak torque by engine rpm, or null for a flat curve.</summary>
    public Curve? MotorTorqueFromRpmCurve { get; init; }

    /// <summary>Highest engine rpm.</summary>
    public float MaxRPM { get; init; } = 7000f;

    /// <summary>Idle rpm.</summary>
    public float MinRPM { get; init; } = 700f;

    /// <summary>Rpm above which the limiter cuts the fuel.</summary>
    public float CutOffRPM { get; init; } = 6800f;

    /// <summary>How far below the cut-off the rpm falls while cut.</summary>
    public float CutOffOffsetRPM { get; init; } = 500f;

    /// <summary>How long a cut lasts, seconds.</summary>
    public float CutOffTime { get; init; } = 0.1f;

    /// <summary>Chance of a backfire on a cut.</summary>
    public float ProbabilityBackfire { get; init; } = 0.2f;

    /// <summary>Rpm at which the gearbox shifts up.</summary>
    public float RpmToNextGear { get; init; } = 6500f;

    /// <summary>Rpm at which the gearbox shifts down.</summary>
    public float RpmToPrevGear { get; init; } = 4500f;

    /// <summary>Forward slip above which the gearbox holds its gear.</summary>
    public float MaxForwardSlipToBlockChangeGear { get; init; } = 0.5f;

    /// <summary>How fast the engine rpm follows the driven wheels' rpm.</summary>
    public float RpmEngineToRpmWheelsLerpSpeed { get; init; } = 15f;

    /// <summary>Forward gear ratios, first gear first; null when the car has none set.</summary>
    public IReadOnlyList<float>? GearsRatio { get; init; }

    /// <summary>Final drive ratio.</summary>
    public float MainRatio { get; init; }

    /// <summary>Reverse gear ratio.</summary>
    public float ReversGearRatio { get; init; }

    /// <summary>Brake torque per wheel at full brake.</summary>
    public float MaxBrakeTorque { get; init; } = 1000f;

    /// <summary>Speed, km/h, the car is slowed to on braking ground.</summary>
    public float TargetSpeedIfBrakingGround { get; init; } = 20f;

    /// <summary>Seconds one wheel on braking ground takes to slow the car.</summary>
    public float BrakingSpeedOneWheelTime { get; init; } = 2f;
}
