using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// One wheel of a running car: its settings, its spin, and what it touched in the last fixed step.
/// The car's fixed step fills the read-outs.
/// </summary>
public sealed class Wheel
{
    internal Wheel(WheelSettings settings, SceneObject? visual, bool driven)
    {
        Settings = settings;
        Visual = visual;
        IsDriven = driven;
        SuspensionLength = settings.RestLength;
    }

    /// <summary>How the wheel hangs.</summary>
    public WheelSettings Settings { get; }

    /// <summary>The visual wheel (turned and steered by the car), if any.</summary>
    public SceneObject? Visual { get; }

    /// <summary>Whether the engine drives this wheel.</summary>
    public bool IsDriven { get; }

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>World contact point (valid while grounded).</summary>
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>World contact normal (valid while grounded).</summary>
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>The collider under the wheel, or null in the air.</summary>
    public Collider? ContactCollider { get; internal set; }

    /// <summary>The layer of the object under the wheel, or -1 in the air.</summary>
    public int ContactLayer => ContactCollider?.SceneObject.Layer ?? -1;

    /// <summary>Spring length now, metres (the rest length when hanging).</summary>
    public float SuspensionLength { get; internal set; }

    /// <summary>Suspension force along the contact normal, newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Spin in radians per second (positive rolls forwards).</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Steering angle in degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Slip angle in degrees between where the wheel points and where its contact moves.</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>Slip ratio: (rim speed − ground speed) ÷ ground speed; positive spins, −1 locked.</summary>
    public float SlipRatio { get; internal set; }

    /// <summary>Sideways slip speed over the contact's speed (0 rolling straight, 1 fully sideways).</summary>
    public float SideSlip { get; internal set; }

    /// <summary>Combined slip: the length of (slip ratio, side slip); about 0.15 at the grip peak.</summary>
    public float CombinedSlip { get; internal set; }

    /// <summary>Rotation of the rim about its axle, radians, for the visual.</summary>
    internal float SpinAngle { get; set; }

    internal void Reset()
    {
        AngularVelocity = 0f;
        SpinAngle = 0f;
        SlipAngle = SlipRatio = SideSlip = CombinedSlip = 0f;
    }

    internal void LeaveGround()
    {
        IsGrounded = false;
        ContactCollider = null;
        Load = 0f;
        SuspensionLength = Settings.RestLength;
        SlipAngle = SlipRatio = SideSlip = CombinedSlip = 0f;
    }
}
