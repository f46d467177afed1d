using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>The convex hull of a set of points in the object's local space (inner points are fine).</summary>
public sealed class HullCollider : Collider
{
    private Vector3[]? _points;

    /// <summary>The points whose hull is the shape; at least four, not all in one plane.</summary>
    public Vector3[]? Points
    {
        get => _points;
        set
        {
            _points = value;
            Rebuild();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_points is null) return; // not given yet
        if (_points.Length < 4)
        {
            Report("a hull needs at least four points; it is left out");
            return;
        }
        var scaled = new JVector[_points.Length];
        for (var i = 0; i < _points.Length; i++) scaled[i] = _points[i] * frame.Scale;
        PointCloudShape hull;
        try
        {
            hull = new PointCloudShape(scaled);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Report($"the points enclose no volume ({ex.Message}); the hull is left out");
            return;
        }
        into.Add(Place(hull, frame, Vector3.Zero));
    }
}
