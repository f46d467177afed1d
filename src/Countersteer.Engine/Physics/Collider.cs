using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Countersteer.Engine.Physics;

/// <summary>
/// A solid or trigger volume on a scene object. It belongs to the nearest <see cref="RigidBody"/> on
/// its object or above it (several colliders under one body make a compound); without one it is
/// static scenery that follows its transform when moved. Scale is taken when the shape is built.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Surface _surface = Surface.Default;

    [NotCloned] internal PhysicsWorld? World;
    [NotCloned] internal RigidBody? Owner;
    [NotCloned] internal JBody? Host;
    [NotCloned] internal readonly List<RigidBodyShape> Shapes = new();
    [NotCloned] internal int Id;
    [NotCloned] internal bool InTriggerList;
    [NotCloned] internal Vector3 StaticPosition;
    [NotCloned] internal Quaternion StaticRotation;
    [NotCloned] internal long StaticStamp;
    [NotCloned] internal bool Roams;
    [NotCloned] internal bool InRayGrid;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>Grip and bounce of the surface; read when two colliders begin to touch.</summary>
    public Surface Surface
    {
        get => _surface;
        set
        {
            _surface = value;
            World?.ApplySurface(this);
        }
    }

    /// <summary>The body this collider moves with, or null while it is static scenery.</summary>
    public RigidBody? Body => Owner;

    /// <summary>Whether the collider has shapes in a physics world right now.</summary>
    public bool IsInWorld => Host is not null && Shapes.Count > 0;

    /// <summary>The layer used by the collision matrix and ray masks (out-of-range layers count as 0).</summary>
    internal int LayerIndex
    {
        get
        {
            var layer = SceneObject.Layer;
            return LayerSet.IsLayer(layer) ? layer : 0;
        }
    }

    /// <summary>Meshes have no volume, so they can only be static scenery.</summary>
    internal virtual bool StaticOnly => false;

    /// <inheritdoc />
    protected internal override void OnActivated() => PhysicsWorld.For(Runtime).AttachCollider(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => World?.DetachCollider(this);

    /// <summary>Builds this collider's shapes placed in the frame of the simulated body that carries them.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Rebuilds the shapes after a change of size or form.</summary>
    private protected void Rebuild() => World?.RebuildCollider(this);

    /// <summary>Stores a shape setting and rebuilds the shape when it really changed.</summary>
    private protected void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Rebuild();
    }

    private protected ColliderShape Place(RigidBodyShape shape, in ShapeFrame frame, Vector3 centre)
    {
        JVector at = frame.Place(centre);
        var turn = JMatrix.CreateFromQuaternion(frame.Rotation);
        return new ColliderShape(this, shape, at, turn);
    }

    private protected void Report(string problem) =>
        RuntimeOrNull?.Log.Error($"{GetType().Name} on '{SceneObject.Name}': {problem}");

    private protected static bool IsPositive(Vector3 v) =>
        v.X > 0f && v.Y > 0f && v.Z > 0f && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
