using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// Merges the visuals of objects that never move (barriers, props, scenery) into a few meshes, one per
/// material, shadow setting and square of ground <see cref="CellSize"/> wide, so the renderer draws
/// them in a handful of calls instead of hundreds and still leaves out the squares out of view.
/// Each part's colour (vertex colours times its per-visual colour) is baked into the merged vertices.
/// Things to be aware of: the originals are hidden, not removed, so their colliders and names stay; a
/// batched object that moves afterwards leaves its picture behind.
/// </summary>
public static class StaticBatch
{
    /// <summary>
    /// Side of the ground squares batches are split by, in metres: small enough that most of a track
    /// lies outside the view and the shadow map, large enough to keep the draw calls few.
    /// </summary>
    public const float CellSize = 80f;

    /// <summary>Batches every visible visual under <paramref name="root"/>; returns how many were merged.</summary>
    public static int Combine(SceneObject root, Scene scene)
    {
        var visuals = new List<MeshVisual>();
        // Scene builders batch before the scene is loaded, when nothing is active yet: go by the own flags.
        root.GetComponentsInChildren(visuals, includeInactive: true);
        var groups = new Dictionary<(Material, bool, int, int), List<MeshVisual>>();
        foreach (var v in visuals)
        {
            if (!v.Visible || v.Mesh is null || v.Material is null || !SwitchedOn(v.SceneObject, root)) continue;
            var centre = Vector3.Transform(v.Mesh.Bounds.Center, v.Transform.LocalToWorld);
            var key = (v.Material, v.CastsShadow, (int)Maths.Floor(centre.X / CellSize), (int)Maths.Floor(centre.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshVisual>();
            list.Add(v);
        }
        var merged = 0;
        foreach (var ((material, shadows, _, _), list) in groups)
        {
            if (list.Count < 2) continue;
            var mesh = Merge(list, material, $"{root.Name}-{material.Name}");
            // World-space vertices: the batch sits at the origin.
            var obj = scene.CreateObject($"{root.Name}Batch");
            var visual = obj.AddComponent<MeshVisual>();
            visual.Mesh = mesh;
            // The parts' own colours are in the vertices now; the batch draws them unchanged.
            visual.Material = material.WithColor(Color.White);
            visual.Material.UseVertexColors = true;
            visual.CastsShadow = shadows;
            foreach (var v in list) v.Visible = false;
            merged += list.Count;
        }
        return merged;
    }

    private static bool SwitchedOn(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (!o.ActiveSelf) return false;
            if (o == root) break;
        }
        return true;
    }

    private static Mesh Merge(List<MeshVisual> parts, Material material, string name)
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var p in parts)
        {
            vertexCount += p.Mesh!.VertexCount;
            indexCount += p.Mesh.Indices.Length;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new int[indexCount];
        int v = 0, i = 0;
        foreach (var p in parts)
        {
            var mesh = p.Mesh!;
            var world = p.Transform.LocalToWorld;
            var tint = p.DrawnColor;
            for (var k = 0; k < mesh.VertexCount; k++)
            {
                positions[v + k] = Vector3.Transform(mesh.Positions[k], world);
                normals[v + k] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], world));
                var baseColor = material.UseVertexColors && mesh.Colors is { } c ? c[k] : Color.White;
                colors[v + k] = baseColor * tint;
            }
            for (var k = 0; k < mesh.Indices.Length; k++) indices[i + k] = mesh.Indices[k] + v;
            v += mesh.VertexCount;
            i += mesh.Indices.Length;
        }
        return new Mesh(positions, normals, indices, colors, null, name);
    }
}
