using System.Numerics;
using Countersteer.Kit.Settings;
using Countersteer.Engine;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// Rolls the car's visible body with its drift angle: the further the car slides, the more the body
/// leans, up to <see cref="MaxAngle"/>, and less at low speed. Sits next to the car's vehicle.
/// </summary>
public sealed class BodyTilt : Component
{
    /// <summary>The visual body that is rolled.</summary>
    public Transform? Body;

    /// <summary>Largest roll in either direction, degrees.</summary>
    public float MaxAngle = 10f;

    /// <summary>Roll per degree of drift angle when moving forwards.</summary>
    public float AngleVelocityMultiplayer = 0.2f;

    /// <summary>Roll per degree when moving backwards.</summary>
    public float RearAngleVelocityMultiplayer = 0.4f;

    /// <summary>Speed, km/h, from which the full roll applies; below it the roll scales down linearly.</summary>
    public float MaxTiltOnSpeed = 60f;

    /// <summary>The car's vehicle, taken on creation.</summary>
    public Vehicle? Car { get; private set; }

    /// <summary>The current roll, degrees.</summary>
    public float Angle { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated() => Car = GetComponent<Vehicle>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Car is not null) Tilt(Car.CurrentSpeed, Car.VelocityAngle);
    }

    /// <summary>Rolls the body for a speed (m/s) and a signed angle between velocity and heading (degrees).</summary>
    public void Tilt(float speed, float velocityAngle)
    {
        Angle = speed < 1f ? 0f : Roll(speed, velocityAngle);
        if (Body is not null) Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathUtil.RadiansPerDegree);
    }

    private float Roll(float speed, float velocityAngle)
    {
        // Sideways at exactly 90 degrees already counts as going backwards.
        var raw = velocityAngle > -90f && velocityAngle < 90f
            ? -velocityAngle * AngleVelocityMultiplayer
            : WrapDegrees(velocityAngle + 180f) * RearAngleVelocityMultiplayer;
        var cap = Maths.Abs(MaxAngle);
        return Math.Clamp(raw * MathUtil.Clamp01(speed * C.KPHMult / MaxTiltOnSpeed), -cap, cap);
    }

    // Into [-180, 180).
    private static float WrapDegrees(float degrees)
    {
        var a = degrees % 360f;
        if (a < -180f) a += 360f;
        else if (a >= 180f) a -= 360f;
        return a;
    }
}
