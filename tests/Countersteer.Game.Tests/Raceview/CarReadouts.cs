using System.Numerics;
using System.Reflection;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Raceview;

/// <summary>Sets a car's read-outs as its physics step would, for views tested without physics.</summary>
internal static class CarReadouts
{
    private delegate void Setter(Vehicle car, Vector3 velocity, float velocityAngle, float rpm, int gear, float maxSlip, int maxSlipWheel);

    // A bound delegate, so a call allocates nothing (the figures test sets read-outs every frame).
    private static readonly Setter Set_ = (typeof(Vehicle).GetMethod("SetReadouts", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Vehicle has no SetReadouts any more; update the test helper"))
        .CreateDelegate<Setter>();

    public static void Set(Vehicle car, Vector3 velocity, float rpm = 0f, int gear = 0, float slipAngle = 0f) =>
        Set_(car, velocity, slipAngle, rpm, gear, 0f, 0);
}
