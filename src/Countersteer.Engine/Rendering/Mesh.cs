using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// Triangles held as plain arrays: positions, normals, optional vertex colours and texture
/// coordinates, and three indices per triangle. A triangle's front is the side from which its
/// corners run counter-clockwise, so (b − a) × (c − a) points out of the front.
/// After changing the arrays in place call <see cref="MarkChanged"/> so the renderer uploads again.
/// </summary>
public sealed class Mesh
{
    /// <summary>Creates a mesh; the arrays are kept, not copied.</summary>
    public Mesh(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null, string name = "mesh")
    {
        if (normals.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {positions.Length} positions");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {colors.Length} colours for {positions.Length} positions");
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException($"mesh '{name}': {uvs.Length} texture coordinates for {positions.Length} positions");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {indices.Length} indices is not a whole number of triangles");
        foreach (var index in indices)
            if ((uint)index >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {index} outside {positions.Length} vertices");
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Name = name;
        Bounds = Bounds.Around(positions);
        SeeThroughColors = AnySeeThrough(colors);
    }

    /// <summary>A name for log lines.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Vertex colours, or null when the mesh has none.</summary>
    public Color[]? Colors { get; }

    /// <summary>Texture coordinates, or null when the mesh has none.</summary>
    public Vector2[]? Uvs { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount => Positions.Length;

    /// <summary>How many triangles the mesh has.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The box around every vertex.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Grows each time the arrays changed, so uploaded copies know they are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Whether any vertex colour is less than opaque, so the mesh is blended even under an opaque material.</summary>
    public bool SeeThroughColors { get; private set; }

    /// <summary>Tells the renderer the arrays changed in place.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.Around(Positions);
        SeeThroughColors = AnySeeThrough(Colors);
        Version++;
    }

    private static bool AnySeeThrough(Color[]? colors)
    {
        if (colors is null) return false;
        foreach (var c in colors)
            if (c.A < 0.999f) return true;
        return false;
    }

    /// <summary>The unnormalised front-facing normal of a triangle, (b − a) × (c − a).</summary>
    public Vector3 FaceNormal(int triangle)
    {
        var a = Positions[Indices[triangle * 3]];
        var b = Positions[Indices[triangle * 3 + 1]];
        var c = Positions[Indices[triangle * 3 + 2]];
        return Vector3.Cross(b - a, c - a);
    }
}
