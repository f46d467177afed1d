using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// Tree tops built from triangles: a lumpy round canopy for broad-leaved trees and stacked cones
/// for firs, their vertex colours darker underneath and towards the inside as real foliage is.
/// </summary>
internal static class FoliageMeshes
{
    /// <summary>A rounded, lumpy crown standing on y = 0 up to <paramref name="height"/>.</summary>
    public static Mesh Canopy(float radius, float height, int seed, Color leaves)
    {
        const int rings = 7;
        const int sides = 12;
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var random = new Random(seed);
        var bumps = new float[sides * (rings + 1)];
        for (var i = 0; i < bumps.Length; i++) bumps[i] = 0.8f + (float)random.NextDouble() * 0.35f;
        for (var r = 0; r <= rings; r++)
        {
            var polar = Maths.PI * r / rings;
            var ringRadius = Maths.Sin(polar);
            var y = (1f - Maths.Cos(polar)) * 0.5f * height;
            for (var k = 0; k < sides; k++)
            {
                var a = Maths.Tau * k / sides;
                var bump = r == 0 || r == rings ? 1f : bumps[r * sides + k];
                positions.Add(new Vector3(Maths.Cos(a) * ringRadius * radius * bump, y * (0.92f + 0.08f * bump), Maths.Sin(a) * ringRadius * radius * bump));
                // Shade the underside and give clumps a little hue of their own.
                var shade = 0.6f + 0.45f * (y / height) + (bump - 0.97f) * 0.8f;
                colors.Add(new Color(leaves.R * shade * (0.95f + 0.1f * bump), leaves.G * shade, leaves.B * shade));
            }
        }
        return Faceted(positions, colors, rings, sides, "canopy");
    }

    /// <summary>A fir's crown: cones stacked from y = 0 up to <paramref name="height"/>, widest at the foot.</summary>
    public static Mesh Fir(float radius, float height, Color needles)
    {
        const int tiers = 3;
        const int sides = 10;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        for (var t = 0; t < tiers; t++)
        {
            var foot = height * t * 0.28f;
            var tip = foot + height * (0.55f - t * 0.04f);
            var r = radius * (1f - t * 0.26f);
            var shade = 0.75f + 0.12f * t;
            for (var k = 0; k < sides; k++)
            {
                var a0 = Maths.Tau * k / sides;
                var a1 = Maths.Tau * (k + 1) / sides;
                var p0 = new Vector3(Maths.Cos(a0) * r, foot, Maths.Sin(a0) * r);
                var p1 = new Vector3(Maths.Cos(a1) * r, foot, Maths.Sin(a1) * r);
                var top = new Vector3(0f, tip, 0f);
                // Seen from outside the angle runs clockwise, so the tip comes before the next rim point.
                AddTriangle(positions, normals, colors, indices, p0, top, p1, needles * shade);
                AddTriangle(positions, normals, colors, indices, p0, p1, new Vector3(0f, foot, 0f), needles * (shade * 0.6f));
            }
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray(), name: "fir");
    }

    /// <summary>Flat-shaded triangles over a grid of rings (each triangle its own corners and normal).</summary>
    private static Mesh Faceted(List<Vector3> grid, List<Color> gridColors, int rings, int sides, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var k = 0; k < sides; k++)
            {
                var k1 = (k + 1) % sides;
                int a = r * sides + k, b = r * sides + k1, c = (r + 1) * sides + k, d = (r + 1) * sides + k1;
                var tint = Color.Lerp(gridColors[a], gridColors[d], 0.5f);
                // Rings climb and the angle runs clockwise seen from outside: a, c, b faces out.
                if (r > 0) AddTriangle(positions, normals, colors, indices, grid[a], grid[c], grid[b], tint);
                if (r < rings - 1) AddTriangle(positions, normals, colors, indices, grid[b], grid[c], grid[d], tint);
            }
        return new Mesh(positions.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray(), name: name);
    }

    private static void AddTriangle(List<Vector3> positions, List<Vector3> normals, List<Color> colors, List<int> indices,
        Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : new Vector3(0f, 1f, 0f);
        var start = positions.Count;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        for (var i = 0; i < 3; i++)
        {
            normals.Add(n);
            colors.Add(color);
            indices.Add(start + i);
        }
    }
}
