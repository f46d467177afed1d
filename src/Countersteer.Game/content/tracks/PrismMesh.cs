using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// Flat-shaded meshes of a convex outline stretched across X (ramps, tapered decks). Outline points are
/// (z, y): along the piece, then up.
/// </summary>
internal static class PrismMesh
{
    /// <summary>The solid between x = -width/2 and +width/2 whose cross-section is <paramref name="outline"/> (convex, any winding).</summary>
    public static Mesh Build(IReadOnlyList<Vector2> outline, float width, Color color, string name)
    {
        var n = outline.Count;
        var h = width * 0.5f;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();

        void Face(Vector3[] corners)
        {
            var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            var middle = Vector3.Zero;
            foreach (var c in corners) middle += c;
            middle /= corners.Length;
            var outward = middle - new Vector3(middle.X, centre.Y, centre.X);
            if (Maths.Abs(middle.X) >= h - 1e-4f) outward = new Vector3(middle.X, 0f, 0f);
            // Counter-clockwise seen from outside: flip the order when the normal points in.
            if (Vector3.Dot(normal, outward) < 0f)
            {
                Array.Reverse(corners);
                normal = -normal;
            }
            var b = positions.Count;
            foreach (var c in corners)
            {
                positions.Add(c);
                normals.Add(normal);
            }
            for (var k = 1; k + 1 < corners.Length; k++) indices.AddRange([b, b + k, b + k + 1]);
        }

        var left = new Vector3[n];
        var right = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            left[i] = new Vector3(-h, outline[i].Y, outline[i].X);
            right[i] = new Vector3(h, outline[i].Y, outline[i].X);
        }
        Face(left);
        Face(right);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Face([left[i], left[j], right[j], right[i]]);
        }
        var colors = new Color[positions.Count];
        Array.Fill(colors, color);
        return new Mesh(positions.ToArray(), normals.ToArray(), indices.ToArray(), colors, null, name);
    }

    /// <summary>The corner points of the same solid, for a hull collider.</summary>
    public static Vector3[] Corners(IReadOnlyList<Vector2> outline, float width)
    {
        var h = width * 0.5f;
        var points = new Vector3[outline.Count * 2];
        for (var i = 0; i < outline.Count; i++)
        {
            points[2 * i] = new Vector3(-h, outline[i].Y, outline[i].X);
            points[2 * i + 1] = new Vector3(h, outline[i].Y, outline[i].X);
        }
        return points;
    }
}
