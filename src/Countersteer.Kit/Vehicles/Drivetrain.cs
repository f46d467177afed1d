using Countersteer.Engine;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// Engine and gearbox of one car: rpm that follows the driven wheels, an automatic box with a short
/// shift, the rev limiter's cut-off and its backfires. Things to be aware of: gear 0 is neutral and
/// -1 reverse; torque is zero while cut, shifting or in neutral.
/// </summary>
internal sealed class Drivetrain
{
    /// <summary>Seconds without drive while a gear changes.</summary>
    public const float ShiftTime = 0.12f;

    /// <summary>Share of the rpm range a slipping clutch holds the engine at, at full throttle from rest.</summary>
    private const float ClutchRpmShare = 0.3f;

    /// <summary>Engine braking at full rpm, as a share of the peak torque.</summary>
    private const float EngineBrakeShare = 0.15f;

    private readonly CarConfig _config;
    private readonly float[] _ratios;
    private float _cutLeft;
    private float _shiftLeft;
    private uint _random;

    public Drivetrain(CarConfig config, uint seed)
    {
        _config = config;
        var gears = config.GearsRatio;
        _ratios = new float[gears?.Count ?? 0];
        for (var i = 0; i < _ratios.Length; i++) _ratios[i] = gears![i];
        _random = seed | 1u;
        Rpm = config.MinRPM;
    }

    public int Gear { get; private set; }

    public float Rpm { get; private set; }

    /// <summary>Rpm the fastest driven wheel would turn the engine at in this gear (0 in neutral).</summary>
    public float WheelRpm { get; private set; }

    public int GearCount => _ratios.Length;

    public bool IsCut => _cutLeft > 0f;

    /// <summary>Signed ratio from the engine to the wheels in the current gear (negative in reverse).</summary>
    public float TotalRatio => Gear switch
    {
        > 0 when Gear <= _ratios.Length => _ratios[Gear - 1] * _config.MainRatio,
        < 0 => -_config.ReversGearRatio * _config.MainRatio,
        _ => 0f,
    };

    public void Reset()
    {
        Gear = 0;
        Rpm = _config.MinRPM;
        WheelRpm = 0f;
        _cutLeft = _shiftLeft = 0f;
    }

    public void SetGear(int gear)
    {
        gear = Math.Clamp(gear, -1, _ratios.Length);
        if (gear == Gear) return;
        Gear = gear;
        _shiftLeft = ShiftTime;
    }

    /// <summary>Torque at the crank for a throttle of 0..1; engine braking (negative) with the throttle shut.</summary>
    public float CrankTorque(float throttle)
    {
        if (Gear == 0 || _shiftLeft > 0f) return 0f;
        // The wheels cannot run the engine past its highest rpm while the shown rpm catches up.
        if (throttle < 0.02f || _cutLeft > 0f || WheelRpm >= _config.MaxRPM)
        {
            var span = Maths.Max(_config.MaxRPM - _config.MinRPM, 1f);
            return -EngineBrakeShare * _config.MaxMotorTorque * Math.Clamp((Rpm - _config.MinRPM) / span, 0f, 1f);
        }
        var share = _config.MotorTorqueFromRpmCurve?.Evaluate(Rpm) ?? 1f;
        return throttle * _config.MaxMotorTorque * share;
    }

    /// <summary>
    /// Picks the gear for the driver's pedal and the car's forward speed (m/s): first gear or reverse
    /// from a stop, and by rpm while driving unless the driven wheels slip too much.
    /// </summary>
    public void Shift(float vertical, float forwardSpeed, float wheelRadius, float forwardSlip, bool automatic)
    {
        if (_shiftLeft > 0f) return;
        if (Gear == 0)
        {
            if (vertical > 0.05f) SetGear(1);
            else if (vertical < -0.05f && forwardSpeed < 1f) SetGear(-1);
            return;
        }
        if (Gear < 0)
        {
            if (vertical > 0.05f && forwardSpeed > -1f) SetGear(1);
            return;
        }
        if (vertical < -0.05f && forwardSpeed < 0.5f)
        {
            SetGear(-1);
            return;
        }
        if (!automatic || Maths.Abs(forwardSlip) > _config.MaxForwardSlipToBlockChangeGear) return;
        // Shift points are judged on the car's speed, so a wheel that flares up does not change gear.
        var groundRpm = Maths.Max(forwardSpeed, 0f) / Maths.Max(wheelRadius, 0.05f) * Maths.Abs(TotalRatio) * (60f / Maths.Tau);
        if (groundRpm >= _config.RpmToNextGear && Gear < _ratios.Length)
        {
            SetGear(Gear + 1);
        }
        else if (groundRpm <= _config.RpmToPrevGear && Gear > 1)
        {
            // Only when the lower gear lands below the middle of the shift band: gearing whose up-shift
            // ends under the down-shift point would otherwise hunt between two gears.
            var after = groundRpm * _ratios[Gear - 2] / _ratios[Gear - 1];
            if (after < (_config.RpmToNextGear + _config.RpmToPrevGear) * 0.5f) SetGear(Gear - 1);
        }
    }

    /// <summary>
    /// Moves the rpm towards the driven wheels' (or a free rev in neutral) and runs the limiter.
    /// Returns true when this step's cut-off backfires.
    /// </summary>
    public bool Update(float drivenSpin, float throttle, float dt)
    {
        if (_shiftLeft > 0f) _shiftLeft -= dt;
        var c = _config;
        var span = Maths.Max(c.MaxRPM - c.MinRPM, 1f);
        float target;
        WheelRpm = 0f;
        if (Gear == 0)
        {
            target = c.MinRPM + throttle * span * 0.9f;
        }
        else
        {
            WheelRpm = Maths.Abs(drivenSpin * TotalRatio) * (60f / Maths.Tau);
            target = Maths.Max(WheelRpm, c.MinRPM + throttle * span * ClutchRpmShare);
        }
        if (_cutLeft > 0f) target = Maths.Min(target, c.CutOffRPM - c.CutOffOffsetRPM);
        Rpm = Math.Clamp(Rpm + (target - Rpm) * MathUtil.Clamp01(c.RpmEngineToRpmWheelsLerpSpeed * dt), c.MinRPM, c.MaxRPM);

        if (_cutLeft > 0f)
        {
            _cutLeft -= dt;
            return false;
        }
        if (Rpm < c.CutOffRPM) return false;
        _cutLeft = c.CutOffTime;
        return NextRandom() < c.ProbabilityBackfire;
    }

    private float NextRandom()
    {
        // Own xorshift: repeatable per car, and no shared generator for replays to depend on.
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777216f);
    }
}
