using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Kit.Effects;

/// <summary>A mesh of camera-facing puffs: four corners and two triangles each, placed by whoever owns it.</summary>
public static class PuffMesh
{
    /// <summary>A puff's corners, in the order its vertices run.</summary>
    public static readonly Vector2[] Corners = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];

    /// <summary>A mesh for <paramref name="puffs"/> puffs with their corners and triangles laid out; positions,
    /// normals and colours are the owner's to write.</summary>
    public static Mesh Create(int puffs, string name)
    {
        var positions = new Vector3[puffs * 4];
        var normals = new Vector3[puffs * 4];
        var uvs = new Vector2[puffs * 4];
        var colors = new Color[puffs * 4];
        var indices = new int[puffs * 6];
        for (var i = 0; i < puffs; i++)
        {
            for (var k = 0; k < 4; k++) uvs[i * 4 + k] = Corners[k];
            int b = i * 4, t = i * 6;
            indices[t] = b; indices[t + 1] = b + 1; indices[t + 2] = b + 2;
            indices[t + 3] = b; indices[t + 4] = b + 2; indices[t + 5] = b + 3;
        }
        return new Mesh(positions, normals, indices, colors, uvs, name);
    }
}
