using Jitter2.Collision.Shapes;

namespace Countersteer.Engine.Physics;

/// <summary>One triangle of a static mesh that knows the collider it came from.</summary>
internal sealed class MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public Collider Owner { get; } = owner;
}
