using System.Numerics;
using Countersteer.Engine;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// A drivable car. Read-outs are refreshed every fixed step; inputs given through
/// <see cref="UpdateControls"/> hold until the next call.
/// </summary>
public sealed class Vehicle : Component
{
    /// <summary>Speed in metres per second.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Speed in km/h.</summary>
    public float SpeedInHour => CurrentSpeed * 3.6f;

    /// <summary>World velocity in metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Signed angle in degrees between the car's heading and its velocity (0 when slow).</summary>
    public float VelocityAngle { get; private set; }

    /// <summary>Engine speed in revolutions per minute.</summary>
    public float EngineRPM { get; private set; }

    /// <summary>Current gear: 0 neutral, -1 reverse, 1.. forward gears.</summary>
    public int CurrentGear { get; private set; }

    /// <summary>The largest wheel slip of the moment.</summary>
    public float CurrentMaxSlip { get; private set; }

    /// <summary>The index of the wheel with the largest slip.</summary>
    public int CurrentMaxSlipWheelIndex { get; private set; }

    /// <summary>Steering input, -1 (left) to 1 (right).</summary>
    public float Horizontal { get; private set; }

    /// <summary>Throttle (positive) or brake/reverse (negative) input, -1 to 1.</summary>
    public float Vertical { get; private set; }

    /// <summary>Handbrake input.</summary>
    public bool Brake { get; private set; }

    /// <summary>Raised on each backfire of the engine at the rev limiter.</summary>
    public event Action? BackFireAction;

    /// <summary>Raised when the car's body hits something.</summary>
    public event Action<VehicleHit>? CollisionAction;

    private readonly List<IColorMask> _masks = new();

    /// <summary>The car's drivetrain, steering and brake figures.</summary>
    public CarConfig CarConfig { get; set; } = new();

    /// <summary>The colour the car was last painted with.</summary>
    public CarColorPreset? Color { get; private set; }

    /// <summary>Paints every colour-mask part of the car.</summary>
    public void SetColor(CarColorPreset? color)
    {
        if (color is null) return;
        Color = color;
        _masks.Clear();
        SceneObject.GetComponentsInChildren(_masks, includeInactive: true);
        foreach (var mask in _masks) mask.SetColor(color);
    }

    /// <summary>Sets the inputs the car uses until the next call.</summary>
    public void UpdateControls(float horizontal, float vertical, bool brake)
    {
        Horizontal = Math.Clamp(horizontal, -1f, 1f);
        Vertical = Math.Clamp(vertical, -1f, 1f);
        Brake = brake;
    }

    internal void RaiseBackFire() => BackFireAction?.Invoke();

    internal void RaiseCollision(VehicleHit hit) => CollisionAction?.Invoke(hit);

    internal void SetReadouts(Vector3 velocity, float velocityAngle, float rpm, int gear, float maxSlip, int maxSlipWheel)
    {
        Velocity = velocity;
        CurrentSpeed = velocity.Length();
        VelocityAngle = velocityAngle;
        EngineRPM = rpm;
        CurrentGear = gear;
        CurrentMaxSlip = maxSlip;
        CurrentMaxSlipWheelIndex = maxSlipWheel;
    }
}
