using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Countersteer.Engine.Physics;

/// <summary>
/// A simulated body. The colliders on its object and below it give its shape; after every fixed step
/// the body places its object. Moving the object's transform by hand places the body there (a
/// teleport that keeps the velocity). Forces added during a fixed step act in that step's
/// simulation, whatever order they were added in.
/// </summary>
public sealed class RigidBody : Component
{
    private const float DefaultInertiaPerKilogram = 1f / 6f; // a unit cube, for bodies with no solid collider

    private float _mass = 1f;
    private bool _kinematic;
    private bool _affectedByGravity = true;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private Vector3? _centreOfMassOverride;
    private Vector3? _inertiaOverride;
    private bool _neverSleeps;
    private bool _continuousCollision;
    private float _continuousCollisionSpeed;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [NotCloned] internal PhysicsWorld? World;
    [NotCloned] internal JBody? Handle;
    [NotCloned] internal readonly List<Collider> Colliders = new();
    [NotCloned] internal Action<Arbiter>? BeganHandler;
    [NotCloned] internal Action<Arbiter>? EndedHandler;
    [NotCloned] private Vector3 _centre;
    [NotCloned] private JSymmetricMatrix _unitInertia;
    [NotCloned] private float _unitMass;
    [NotCloned] private JSymmetricMatrix _inverseInertia;
    [NotCloned] private Vector3 _force;
    [NotCloned] private Vector3 _torque;
    [NotCloned] private Vector3 _writtenPosition;
    [NotCloned] private Quaternion _writtenRotation;
    [NotCloned] private bool _sliding;
    [NotCloned] private bool _turning;
    [NotCloned] private Vector3 _slideTarget;
    [NotCloned] private Quaternion _turnTarget;
    [NotCloned] private bool _restoreVelocity;
    [NotCloned] private Vector3 _heldVelocity;
    [NotCloned] private Vector3 _heldAngularVelocity;
    [NotCloned] private float _dampingStep = -1f;
    [NotCloned] private (float, float) _sleepThreshold;
    [NotCloned] private float _reach;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            if (Handle is not null) ApplyMass();
        }
    }

    /// <summary>
    /// A kinematic body is moved by code (<see cref="SlideTo"/>, <see cref="TurnTo"/> or its velocity),
    /// pushes dynamic bodies and is not pushed back. Turning it dynamic keeps its velocity.
    /// </summary>
    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _force = _torque = Vector3.Zero;
            if (Handle is not { } h) return;
            if (value)
            {
                h.MotionType = MotionType.Kinematic;
                h.Velocity = JVector.Zero;
                h.AngularVelocity = JVector.Zero;
            }
            else
            {
                h.MotionType = MotionType.Dynamic;
                ApplyMass();
                h.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool AffectedByGravity
    {
        get => _affectedByGravity;
        set
        {
            _affectedByGravity = value;
            if (Handle is not { } h) return;
            h.AffectedByGravity = value;
            h.SetActivationState(true);
        }
    }

    /// <summary>Share of linear velocity lost per second (0 keeps it all).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            _dampingStep = -1f;
        }
    }

    /// <summary>Share of angular velocity lost per second.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            _dampingStep = -1f;
        }
    }

    /// <summary>
    /// The centre of mass in metres along the object's axes from its origin; null puts it at the
    /// centre of the solid colliders' volume.
    /// </summary>
    public Vector3? CentreOfMassOverride
    {
        get => _centreOfMassOverride;
        set
        {
            if (_centreOfMassOverride == value) return;
            _centreOfMassOverride = value;
            if (Handle is not null) RebuildShapes();
        }
    }

    /// <summary>The centre of mass in use, along the object's axes from its origin.</summary>
    public Vector3 CentreOfMass => Handle is not null ? _centre : _centreOfMassOverride ?? Vector3.Zero;

    /// <summary>
    /// Principal moments of inertia (kg·m²) about the centre of mass along the object's axes; null
    /// derives them from the solid colliders and the mass. See <see cref="BoxInertia"/>.
    /// </summary>
    public Vector3? InertiaOverride
    {
        get => _inertiaOverride;
        set
        {
            _inertiaOverride = value;
            if (Handle is not null) ApplyMass();
        }
    }

    /// <summary>Keeps the body awake (a car, or anything triggers or forces must always see moving).</summary>
    public bool NeverSleeps
    {
        get => _neverSleeps;
        set
        {
            _neverSleeps = value;
            if (Handle is not { } h) return;
            h.DeactivationThreshold = value ? (0f, 0f) : _sleepThreshold;
            if (value) h.SetActivationState(true);
        }
    }

    /// <summary>Sweeps the body's motion between steps so that it cannot pass through thin walls at speed.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Handle is not null) Handle.EnableCcd = value && _continuousCollisionSpeed <= 0f;
        }
    }

    /// <summary>
    /// With <see cref="ContinuousCollision"/>, the speed in metres per second (a point of the body at
    /// most, turning included) from which the sweep runs; slower, a step cannot carry the body through
    /// a wall and the sweep's cost is saved. 0 sweeps at every speed.
    /// </summary>
    public float ContinuousCollisionSpeed
    {
        get => _continuousCollisionSpeed;
        set
        {
            _continuousCollisionSpeed = float.IsFinite(value) && value > 0f ? value : 0f;
            if (Handle is not null) Handle.EnableCcd = _continuousCollision && _continuousCollisionSpeed <= 0f;
        }
    }

    /// <summary>Whether the last step swept the body's motion.</summary>
    public bool IsSweeping => Handle is { } h && h.EnableCcd;

    /// <summary>Whether the body rests asleep (it wakes when touched, pushed or moved).</summary>
    public bool IsSleeping => Handle is { } h && !h.IsActive;

    /// <summary>Whether the body is simulated now (its object active, the component enabled).</summary>
    public bool IsSimulated => Handle is not null;

    /// <summary>Velocity of the centre of mass in metres per second.</summary>
    public Vector3 Velocity
    {
        get => Handle is { } h ? h.Velocity : _velocity;
        set
        {
            if (Handle is not { } h)
            {
                _velocity = value;
                return;
            }
            h.Velocity = value;
            h.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is { } h ? h.AngularVelocity : _angularVelocity;
        set
        {
            if (Handle is not { } h)
            {
                _angularVelocity = value;
                return;
            }
            h.AngularVelocity = value;
            h.SetActivationState(true);
        }
    }

    /// <summary>The centre of mass in the world.</summary>
    public Vector3 WorldCentreOfMass =>
        Handle is { } h ? h.Position : Transform.Position + Vector3.Transform(CentreOfMass, Transform.Rotation);

    /// <summary>Moments of inertia of a solid box of this mass and size, for <see cref="InertiaOverride"/>.</summary>
    public static Vector3 BoxInertia(float mass, Vector3 size)
    {
        var s = size * size;
        return new Vector3(s.Y + s.Z, s.X + s.Z, s.X + s.Y) * (mass / 12f);
    }

    /// <summary>
    /// Moves the object's origin to a world point by the next fixed step. A kinematic body sweeps
    /// there, pushing what is in its way; a dynamic body is placed there.
    /// </summary>
    public void SlideTo(Vector3 position)
    {
        if (Handle is not null && _kinematic)
        {
            _slideTarget = position;
            _sliding = true;
        }
        else
        {
            Transform.Position = position;
        }
    }

    /// <summary>Turns the object to a world rotation by the next fixed step, like <see cref="SlideTo"/>.</summary>
    public void TurnTo(Quaternion rotation)
    {
        if (Handle is not null && _kinematic)
        {
            _turnTarget = Quaternion.Normalize(rotation);
            _turning = true;
        }
        else
        {
            Transform.Rotation = rotation;
        }
    }

    /// <summary>Adds a force (newtons) through the centre of mass for the coming fixed step.</summary>
    public void ApplyForce(Vector3 force)
    {
        if (Handle is null || _kinematic) return;
        _force += force;
    }

    /// <summary>Adds a force (newtons) acting at a world point for the coming fixed step.</summary>
    public void ApplyForce(Vector3 force, Vector3 worldPoint)
    {
        if (Handle is not { } h || _kinematic) return;
        _force += force;
        _torque += Vector3.Cross(worldPoint - (Vector3)h.Position, force);
    }

    /// <summary>Adds a torque (newton-metres, world axes) for the coming fixed step.</summary>
    public void ApplyTorque(Vector3 torque)
    {
        if (Handle is null || _kinematic) return;
        _torque += torque;
    }

    /// <summary>Changes the velocity at once by an impulse (newton-seconds) through the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (Handle is not { } h || _kinematic) return;
        JVector j = impulse;
        h.ApplyImpulse(j);
    }

    /// <summary>Changes the velocity and spin at once by an impulse at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Handle is not { } h || _kinematic) return;
        JVector j = impulse;
        JVector p = worldPoint;
        h.ApplyImpulse(j, p);
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 VelocityAt(Vector3 worldPoint)
    {
        if (Handle is not { } h) return _velocity;
        return PhysicsWorld.VelocityAt(h, worldPoint);
    }

    /// <summary>
    /// False when a ray's box misses the cube around the centre of mass that holds every shape of the
    /// body (its half-side the shapes' farthest reach): then no shape can be hit, which one test tells
    /// in place of one per shape. A hair of slack keeps rounding from ruling out a hit on the surface.
    /// </summary>
    internal bool MayMeet(in RayReach reach)
    {
        if (Handle is not { } h) return false;
        // Read in place: every wheel asks this of every body, every step.
        ref readonly var centre = ref h.Data.Position;
        var half = _reach + 1e-3f;
        return centre.X + half >= reach.Low.X && centre.X - half <= reach.High.X
            && centre.Y + half >= reach.Low.Y && centre.Y - half <= reach.High.Y
            && centre.Z + half >= reach.Low.Z && centre.Z - half <= reach.High.Z;
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Handle?.SetActivationState(true);

    /// <inheritdoc />
    protected internal override void OnActivated() => PhysicsWorld.For(Runtime).ConnectBody(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => World?.DisconnectBody(this);

    internal void Connect(PhysicsWorld world, JBody handle)
    {
        World = world;
        Handle = handle;
        _sleepThreshold = handle.DeactivationThreshold;
        handle.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        handle.AffectedByGravity = _affectedByGravity;
        handle.EnableCcd = _continuousCollision && _continuousCollisionSpeed <= 0f;
        if (_neverSleeps) handle.DeactivationThreshold = (0f, 0f);
        _centre = _centreOfMassOverride ?? Vector3.Zero;
        PlaceAtTransform();
        handle.Velocity = _velocity;
        handle.AngularVelocity = _angularVelocity;
        _dampingStep = -1f;
        _force = _torque = Vector3.Zero;
        _sliding = _turning = _restoreVelocity = false;
    }

    internal void Disconnect()
    {
        if (Handle is { } h)
        {
            // Keep the last motion so that a body switched off and on again carries on.
            _velocity = h.Velocity;
            _angularVelocity = h.AngularVelocity;
        }
        Handle = null;
        World = null;
    }

    /// <summary>Builds the shapes of all colliders again around a new centre of mass, then the mass.</summary>
    internal void RebuildShapes()
    {
        var world = World!;
        var h = Handle!;
        Quaternion rotation = h.Orientation;
        var origin = (Vector3)h.Position - Vector3.Transform(_centre, rotation);

        foreach (var c in Colliders)
        {
            world.ReleaseShapes(c);
            c.CreateShapes(FrameOf(c), c.Shapes);
        }

        var centre = _centreOfMassOverride ?? SolidCentre();
        _unitInertia = default;
        _unitMass = 0f;
        foreach (var c in Colliders)
        {
            foreach (var shape in c.Shapes)
            {
                if (shape is ColliderShape placed) placed.Translation -= centre;
                if (c.IsTrigger) continue;
                shape.CalculateMassInertia(out var inertia, out _, out var mass);
                _unitInertia += inertia;
                _unitMass += mass;
            }
            c.Host = h;
            if (c.Shapes.Count > 0) h.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }

        _centre = centre;
        _reach = Reach(h);
        h.Position = origin + Vector3.Transform(centre, rotation);
        ApplyMass();
        ApplySurface();
    }

    internal void ApplySurface()
    {
        if (Handle is not { } h) return;
        var surface = Surface.Default;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            surface = c.Surface;
            break;
        }
        PhysicsWorld.SetSurface(h, surface);
    }

    internal void BeforeStep(float dt)
    {
        if (Handle is not { } h) return;
        var t = Transform;
        if (t.LocalPosition != _writtenPosition || t.LocalRotation != _writtenRotation) PlaceAtTransform();
        if (dt != _dampingStep) ApplyDamping(dt);

        if (_kinematic)
        {
            if (_sliding || _turning) SweepKinematic(h, dt);
        }
        else if (_force != Vector3.Zero || _torque != Vector3.Zero)
        {
            // Jitter turns forces into velocity only at the end of its step, one step late; an
            // impulse now makes them act in this step, which the suspension of a car depends on.
            if (_force != Vector3.Zero)
            {
                JVector j = _force * dt;
                h.ApplyImpulse(j);
            }
            if (_torque != Vector3.Zero)
            {
                Quaternion rotation = h.Orientation;
                JVector local = Vector3.Transform(_torque * dt, Quaternion.Conjugate(rotation));
                Vector3 spin = JVector.Transform(local, _inverseInertia);
                h.AngularVelocity = (Vector3)h.AngularVelocity + Vector3.Transform(spin, rotation);
                h.SetActivationState(true);
            }
        }
        _force = _torque = Vector3.Zero;
        if (_continuousCollision && _continuousCollisionSpeed > 0f) FollowSweepSpeed(h);
    }

    /// <summary>Sweeps only while some point of the body moves at the set speed or faster.</summary>
    private void FollowSweepSpeed(JBody h)
    {
        var speed = ((Vector3)h.Velocity).Length() + ((Vector3)h.AngularVelocity).Length() * _reach;
        var sweep = speed >= _continuousCollisionSpeed;
        if (h.EnableCcd != sweep) h.EnableCcd = sweep;
    }

    /// <summary>The farthest any shape of the body reaches from its centre of mass.</summary>
    private static float Reach(JBody h)
    {
        var reach = 0f;
        foreach (var shape in h.Shapes)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            reach = Maths.Max(reach, Vector3.Max(Vector3.Abs(box.Min), Vector3.Abs(box.Max)).Length());
        }
        return reach;
    }

    internal void AfterStep()
    {
        if (Handle is not { } h) return;
        if (_restoreVelocity)
        {
            h.Velocity = _heldVelocity;
            h.AngularVelocity = _heldAngularVelocity;
            _restoreVelocity = false;
        }
        if (!h.IsActive) return;
        Quaternion rotation = h.Orientation;
        var t = Transform;
        t.Rotation = rotation;
        t.Position = (Vector3)h.Position - Vector3.Transform(_centre, rotation);
        _writtenPosition = t.LocalPosition;
        _writtenRotation = t.LocalRotation;
    }

    private void PlaceAtTransform()
    {
        var h = Handle!;
        var t = Transform;
        var rotation = t.Rotation;
        h.Orientation = rotation;
        h.Position = t.Position + Vector3.Transform(_centre, rotation);
        _writtenPosition = t.LocalPosition;
        _writtenRotation = t.LocalRotation;
    }

    private void SweepKinematic(JBody h, float dt)
    {
        Quaternion rotation = h.Orientation;
        Vector3 centre = h.Position;
        var origin = _sliding ? _slideTarget : centre - Vector3.Transform(_centre, rotation);
        var targetRotation = _turning ? _turnTarget : rotation;
        var targetCentre = origin + Vector3.Transform(_centre, targetRotation);

        _heldVelocity = h.Velocity;
        _heldAngularVelocity = h.AngularVelocity;
        _restoreVelocity = true;
        h.Velocity = (targetCentre - centre) / dt;
        h.AngularVelocity = SpinBetween(rotation, targetRotation, dt);
        h.SetActivationState(true);
        _sliding = _turning = false;
    }

    private static Vector3 SpinBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * Maths.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    private void ApplyDamping(float dt)
    {
        _dampingStep = dt;
        Handle!.Damping = (PerStep(ref _linearDamping, "linear", dt), PerStep(ref _angularDamping, "angular", dt));
    }

    private float PerStep(ref float perSecond, string which, float dt)
    {
        if (!(perSecond >= 0f) || !float.IsFinite(perSecond))
        {
            Log.Error($"RigidBody on '{Name}': {which} damping {perSecond} must be 0 or more; using 0");
            perSecond = 0f;
        }
        return 1f - Maths.Exp(-perSecond * dt);
    }

    private void ApplyMass()
    {
        // A bad value is reported once and replaced, so that the body still simulates.
        var h = Handle!;
        if (!(_mass > 0f) || !float.IsFinite(_mass))
        {
            Log.Error($"RigidBody on '{Name}': mass {_mass} must be positive; using 1");
            _mass = 1f;
        }
        if (_inertiaOverride is { } bad && !IsPositive(bad))
        {
            Log.Error($"RigidBody on '{Name}': inertia {bad} must be positive; using the colliders'");
            _inertiaOverride = null;
        }
        var mass = _mass;
        JSymmetricMatrix inertia;
        if (_inertiaOverride is { } moments)
        {
            inertia = JSymmetricMatrix.CreateScale(moments.X, moments.Y, moments.Z);
        }
        else
        {
            inertia = _unitMass > 0f
                ? _unitInertia * (mass / _unitMass)
                : JSymmetricMatrix.Identity * (mass * DefaultInertiaPerKilogram);
        }
        h.SetMassInertia(inertia, mass, false);
        JSymmetricMatrix.Inverse(inertia, out _inverseInertia);
    }

    private Vector3 SolidCentre()
    {
        var sum = Vector3.Zero;
        var total = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var shape in c.Shapes)
            {
                shape.CalculateMassInertia(out _, out var com, out var mass);
                sum += (Vector3)com * mass;
                total += mass;
            }
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    private ShapeFrame FrameOf(Collider c)
    {
        var own = Transform;
        var other = c.Transform;
        if (c.SceneObject == SceneObject) return new ShapeFrame(Vector3.Zero, Quaternion.Identity, own.LossyScale);
        var inverse = Quaternion.Conjugate(own.Rotation);
        var position = Vector3.Transform(other.Position - own.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * other.Rotation);
        return new ShapeFrame(position, rotation, other.LossyScale);
    }

    private static bool IsPositive(Vector3 v) =>
        v.X > 0f && v.Y > 0f && v.Z > 0f && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
