using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// Static ground or road made of triangles in the object's local space. A triangle pushes bodies out
/// of the side from which its corners run counter-clockwise, so wind them counter-clockwise seen
/// from above. Degenerate triangles are skipped. It cannot move with a body.
/// </summary>
public sealed class TriangleMeshCollider : Collider
{
    private Vector3[]? _vertices;
    private int[]? _indices;

    /// <summary>The mesh's corner points.</summary>
    public Vector3[]? Vertices => _vertices;

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[]? Indices => _indices;

    /// <summary>Replaces the mesh.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices;
        _indices = indices;
        Rebuild();
    }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_vertices is null || _indices is null) return; // not given yet
        if (_indices.Length < 3)
        {
            Report("the mesh has no triangles");
            return;
        }
        var placed = new JVector[_vertices.Length];
        for (var i = 0; i < _vertices.Length; i++) placed[i] = frame.Place(_vertices[i]);
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(placed, _indices, ignoreDegenerated: true);
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            Report($"the mesh is not usable ({ex.Message})");
            return;
        }
        var count = mesh.Indices.Length;
        if (count == 0)
        {
            Report("every triangle of the mesh is degenerate");
            return;
        }
        for (var i = 0; i < count; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }
}
