using System.Numerics;

namespace Countersteer.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point in the world.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit (zero when the ray starts inside the collider).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }

    /// <summary>The collider hit.</summary>
    public Collider Collider { get; }

    /// <summary>The body the hit collider belongs to, or null for static scenery.</summary>
    public RigidBody? Body => Collider.Body;

    /// <summary>The object of the hit collider.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The layer of the hit collider's object.</summary>
    public int Layer => Collider.SceneObject.Layer;

    /// <summary>The tag of the hit collider's object.</summary>
    public string Tag => Collider.SceneObject.Tag;
}
