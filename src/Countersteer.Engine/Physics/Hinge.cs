using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// Joins the <see cref="RigidBody"/> on this object to another body, or to the world, so that it
/// only turns about one axis through a pivot, optionally between two angles. The joint is made when
/// both bodies are simulated; its zero angle is their pose at that moment. Joined bodies still
/// collide with each other, so leave a gap at the pivot.
/// </summary>
public sealed class Hinge : Component
{
    private RigidBody? _connected;
    private Vector3 _pivot;
    private Vector3 _axis = Vector3.UnitX;
    private bool _limited;
    private float _minAngle = -45f;
    private float _maxAngle = 45f;

    [NotCloned] private PhysicsWorld? _world;
    [NotCloned] private HingeJoint? _joint;
    [NotCloned] private RigidBody? _own;
    [NotCloned] private bool _reported;

    /// <summary>The body on the other side, or null for the world.</summary>
    public RigidBody? Connected
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            Reconnect();
        }
    }

    /// <summary>The pivot point in this object's local space.</summary>
    public Vector3 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Reconnect();
        }
    }

    /// <summary>The axis of turning in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            Reconnect();
        }
    }

    /// <summary>Whether the angle is held between <see cref="MinAngle"/> and <see cref="MaxAngle"/>.</summary>
    public bool Limited
    {
        get => _limited;
        set
        {
            _limited = value;
            ApplyLimit();
        }
    }

    /// <summary>Lowest angle in degrees when limited.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set
        {
            _minAngle = value;
            ApplyLimit();
        }
    }

    /// <summary>Highest angle in degrees when limited.</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set
        {
            _maxAngle = value;
            ApplyLimit();
        }
    }

    /// <summary>Whether the joint exists now.</summary>
    public bool IsJoined => _joint is not null;

    /// <summary>
    /// This body's turn in degrees about the axis (right-hand rule) relative to the other side since
    /// the joint was made; 0 while not joined. Changing pivot, axis or the other body makes it anew.
    /// </summary>
    public float Angle => _joint is null ? 0f : _joint.HingeAngle.Angle.Degree;

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        _world = PhysicsWorld.For(Runtime);
        _world.AddHinge(this);
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        _world?.RemoveHinge(this);
        _world = null;
    }

    internal bool Uses(RigidBody body) => _joint is not null && (_own == body || _connected == body);

    internal void TryJoin(PhysicsWorld world)
    {
        if (_joint is not null) return;
        var own = GetComponent<RigidBody>();
        if (own is null)
        {
            ReportOnce("needs a RigidBody on the same object");
            return;
        }
        if (own == _connected)
        {
            ReportOnce("cannot join a body to itself");
            return;
        }
        if (own.Handle is null || (_connected is not null && _connected.Handle is null)) return;
        var axis = Transform.TransformDirection(_axis);
        if (!(axis.LengthSquared() > 1e-12f))
        {
            ReportOnce($"axis {_axis} has no direction");
            return;
        }
        JVector pivot = Transform.TransformPoint(_pivot);
        JVector along = Vector3.Normalize(axis);
        var other = _connected?.Handle ?? world.Native.NullBody;
        // The other side comes first so that the angle reads as this body's turn.
        _joint = new HingeJoint(world.Native, other, own.Handle, pivot, along, Limit(), JointDrive.None);
        // Jitter's soft limit gives way by degrees under a steady load; a see-saw must stop at its stop.
        _joint.HingeAngle.LimitSoftness = 0f;
        _own = own;
    }

    internal void Release(bool worldAlive)
    {
        if (_joint is null) return;
        if (worldAlive) _joint.Remove();
        _joint = null;
        _own = null;
    }

    private AngularLimit Limit() =>
        _limited ? AngularLimit.FromDegree(Maths.Min(_minAngle, _maxAngle), Maths.Max(_minAngle, _maxAngle)) : AngularLimit.Full;

    private void ApplyLimit()
    {
        if (_joint is not null) _joint.HingeAngle.Limit = Limit();
    }

    private void Reconnect()
    {
        if (_world is null) return;
        _world.RemoveHinge(this);
        _world.AddHinge(this);
    }

    private void ReportOnce(string problem)
    {
        if (_reported) return;
        _reported = true;
        Log.Error($"Hinge on '{Name}': {problem}");
    }
}
