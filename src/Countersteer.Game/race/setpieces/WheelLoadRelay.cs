using Countersteer.Engine;
using Countersteer.Engine.Physics;

namespace Countersteer.Game.Race.Setpieces;

/// <summary>
/// Lets the cars' weight bear on the body on this object. A car's wheels are ray casts that push only
/// the car up; a platform the car stands on would never feel it. This pushes the platform down by the
/// load of every wheel that touches one of its colliders.
/// </summary>
public sealed class WheelLoadRelay : Component
{
    private RigidBody? _body;

    protected override void OnCreated() => _body = GetComponent<RigidBody>();

    protected override void OnFixedStep()
    {
        if (_body is not { IsSimulated: true, Kinematic: false } body) return;
        var cars = GameController.AllCars;
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.IsAlive) continue;
            var wheels = car.Wheels;
            for (var w = 0; w < wheels.Count; w++)
            {
                var wheel = wheels[w];
                if (!wheel.IsGrounded || wheel.ContactCollider?.Body != body) continue;
                body.ApplyForce(-wheel.ContactNormal * wheel.Load, wheel.ContactPoint);
            }
        }
    }
}
