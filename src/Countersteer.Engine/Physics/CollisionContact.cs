using System.Numerics;

namespace Countersteer.Engine.Physics;

/// <summary>A touch between two solid colliders as seen from one side.</summary>
public readonly struct CollisionContact
{
    internal CollisionContact(Collider self, Collider other, RigidBody? otherBody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Self = self;
        Other = other;
        OtherBody = otherBody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiver's own collider.</summary>
    public Collider Self { get; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    /// <summary>The body the other collider belonged to at the time, or null for static scenery.</summary>
    public RigidBody? OtherBody { get; }

    /// <summary>Where the touch began, in the world.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing away from the other collider (the way the receiver is pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>The receiver's velocity minus the other's, both taken at the contact point.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Length of <see cref="RelativeVelocity"/>.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();

    /// <summary>How fast the two approach along the normal (0 when separating).</summary>
    public float ImpactSpeed => Maths.Max(0f, -Vector3.Dot(RelativeVelocity, Normal));

    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The other collider's tag.</summary>
    public string OtherTag => Other.SceneObject.Tag;

    /// <summary>The other collider's layer.</summary>
    public int OtherLayer => Other.SceneObject.Layer;
}
