using System.Numerics;

namespace Countersteer.Engine.Physics;

internal enum ContactEventKind : byte
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
}

/// <summary>
/// A contact change waiting to be delivered. Handlers run after the world has stepped, never from
/// inside the solver, so they may change the world freely.
/// </summary>
internal readonly struct ContactEvent(
    ContactEventKind kind, Collider a, Collider b, RigidBody? bodyA, RigidBody? bodyB,
    Vector3 point, Vector3 normalTowardA, Vector3 velocityAMinusB)
{
    public ContactEventKind Kind { get; } = kind;
    public Collider A { get; } = a;
    public Collider B { get; } = b;
    public RigidBody? BodyA { get; } = bodyA;
    public RigidBody? BodyB { get; } = bodyB;
    public Vector3 Point { get; } = point;
    public Vector3 NormalTowardA { get; } = normalTowardA;
    public Vector3 VelocityAMinusB { get; } = velocityAMinusB;
}
