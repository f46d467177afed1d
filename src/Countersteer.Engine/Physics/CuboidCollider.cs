using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Countersteer.Engine.Physics;

/// <summary>A box: <see cref="Size"/> edge lengths around <see cref="Centre"/>, in the object's local space.</summary>
public sealed class CuboidCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _centre;

    /// <summary>Edge lengths along the object's local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set => Change(ref _size, value);
    }

    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 Centre
    {
        get => _centre;
        set => Change(ref _centre, value);
    }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var size = Vector3.Abs(_size * frame.Scale);
        if (!IsPositive(size))
        {
            Report($"size {_size} must be positive; the box is left out");
            return;
        }
        into.Add(Place(new BoxShape(size), frame, _centre));
    }
}
