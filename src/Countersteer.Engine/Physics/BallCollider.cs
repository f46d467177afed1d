using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Countersteer.Engine.Physics;

/// <summary>A sphere: the cheapest shape to test against.</summary>
public sealed class BallCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _centre;

    /// <summary>Radius before scaling (the largest scale axis applies).</summary>
    public float Radius
    {
        get => _radius;
        set => Change(ref _radius, value);
    }

    /// <summary>The sphere's centre in the object's local space.</summary>
    public Vector3 Centre
    {
        get => _centre;
        set => Change(ref _centre, value);
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var scale = Vector3.Abs(frame.Scale);
        var radius = _radius * Maths.Max(scale.X, Maths.Max(scale.Y, scale.Z));
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            Report($"radius {_radius} must be positive; the sphere is left out");
            return;
        }
        into.Add(Place(new SphereShape(radius), frame, _centre));
    }
}
