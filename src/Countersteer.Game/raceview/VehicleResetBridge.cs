using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Raceview;

/// <summary>
/// Puts a car back on the track until the vehicle has its own reset: an instance method of the
/// same name wins over this one, so the menu's call moves over by itself. Gear and rpm stay as
/// they are here; the vehicle's own reset sets them too.
/// </summary>
internal static class VehicleResetBridge
{
    private const float ResetHeight = 0.5f;

    public static void ResetPosition(this Vehicle car)
    {
        var (point, direction) = car.GetComponent<RaceProgress>()?.LastValidPlace() ?? (car.Transform.Position, car.Transform.Forward);
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f) direction = Vector3.UnitZ;
        car.Transform.Position = new Vector3(point.X, ResetHeight, point.Z);
        car.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        if (car.GetComponent<RigidBody>() is not { } body) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
