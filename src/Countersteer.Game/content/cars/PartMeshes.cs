using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Cars;

/// <summary>
/// Joins small parts that share a material (a rim and its spokes, the bumpers and the grille, a pair
/// of lamps) into one mesh, so a car costs a handful of draws instead of dozens.
/// </summary>
internal static class PartMeshes
{
    /// <summary>One mesh of the parts, each placed by its own transform.</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Place)[] parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (mesh, place) in parts)
        {
            var start = positions.Count;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(Vector3.Transform(mesh.Positions[i], place));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], place)));
            }
            foreach (var index in mesh.Indices) indices.Add(start + index);
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), indices.ToArray(), name: name);
    }

    /// <summary>A box of the size centred at a point.</summary>
    public static (Mesh, Matrix4x4) Box(Vector3 size, Vector3 centre) => (MeshFactory.Box(size), Matrix4x4.CreateTranslation(centre));
}
