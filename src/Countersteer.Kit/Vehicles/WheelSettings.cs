using System.Numerics;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// How one wheel hangs on the car: where its suspension is mounted (car space, top of the travel),
/// its radius, how far the spring reaches, how stiff and damped it is, and what the wheel does.
/// </summary>
/// <param name="Mount">Top of the suspension travel in the car's local space; the ray starts here.</param>
/// <param name="Radius">Tyre radius in metres.</param>
/// <param name="RestLength">Spring length with no load, metres; the ray reaches this plus the radius.</param>
/// <param name="Spring">Spring rate, newtons per metre of compression.</param>
/// <param name="Damper">Damper rate, newtons per metre per second of compression speed.</param>
/// <param name="IsFront">Front axle (driven by FWD and AWD cars) or rear axle (RWD and AWD).</param>
/// <param name="Steers">Whether the wheel turns with the steering.</param>
/// <param name="Handbrake">Whether the handbrake locks this wheel.</param>
public readonly record struct WheelSettings(
    Vector3 Mount,
    float Radius,
    float RestLength,
    float Spring,
    float Damper,
    bool IsFront,
    bool Steers,
    bool Handbrake)
{
    /// <summary>
    /// A wheel whose spring carries <paramref name="cornerMass"/> kilograms with a third of its travel
    /// used at rest, damped to about 0.35 of critical; fronts steer, rears take the handbrake.
    /// </summary>
    public static WheelSettings ForCorner(Vector3 mount, float radius, float restLength, float cornerMass, bool front)
    {
        var spring = cornerMass * 9.81f / (restLength / 3f);
        var damper = 2f * 0.35f * Maths.Sqrt(spring * cornerMass);
        return new WheelSettings(mount, radius, restLength, spring, damper, front, front, !front);
    }

    /// <summary>How far the spring is compressed when the wheel carries <paramref name="load"/> newtons.</summary>
    public float CompressionUnder(float load) => Spring > 0f ? load / Spring : 0f;
}
