using System.Numerics;
using System.Reflection;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Raceview;

/// <summary>Sets a car's read-outs as its physics step would, for views tested without physics.</summary>
internal static class CarReadouts
{
    private static readonly MethodInfo Setter = typeof(Vehicle).GetMethod("SetReadouts", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Vehicle has no SetReadouts any more; update the test helper");

    public static void Set(Vehicle car, Vector3 velocity, float rpm = 0f, int gear = 0, float slipAngle = 0f) =>
        Setter.Invoke(car, [velocity, slipAngle, rpm, gear, 0f, 0]);
}
