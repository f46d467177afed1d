using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// Meshes built by code: boxes, wheels, ground grids, terrain patches and road ribbons. Every
/// triangle is counter-clockwise seen from outside (or from above), matching what the renderer
/// and the physics ground expect.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box centred on the origin, 24 vertices (flat faces) and 12 triangles.</summary>
    public static Mesh Box(Vector3 size, Color? color = null, string name = "box")
    {
        var h = size * 0.5f;
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, new Vector3(0f, 1f, 0f), -new Vector3(0f, 1f, 0f), Vector3.UnitZ, -Vector3.UnitZ };
        for (var f = 0; f < 6; f++)
        {
            var n = axes[f];
            // Two directions in the face such that u × v = n, so corners in u, v order run counter-clockwise.
            var u = Maths.Abs(n.Y) > 0.5f ? new Vector3(n.Y, 0f, 0f) : Vector3.Cross(new Vector3(0f, 1f, 0f), n);
            var v = Vector3.Cross(n, u);
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            var b = f * 4;
            positions[b] = centre - du - dv;
            positions[b + 1] = centre + du - dv;
            positions[b + 2] = centre + du + dv;
            positions[b + 3] = centre - du + dv;
            uvs[b] = new(0, 0); uvs[b + 1] = new(1, 0); uvs[b + 2] = new(1, 1); uvs[b + 3] = new(0, 1);
            for (var k = 0; k < 4; k++) normals[b + k] = n;
            Quad(indices, f * 6, b, b + 1, b + 2, b + 3);
        }
        return new Mesh(positions, normals, indices, Fill(24, color), uvs, name);
    }

    /// <summary>
    /// A closed cylinder whose axis is the local X axis (a wheel on its axle), centred on the origin,
    /// with <paramref name="segments"/> sides: 4·segments triangles.
    /// </summary>
    public static Mesh Cylinder(float radius, float length, int segments = 24, Color? color = null, string name = "cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 sides");
        var ring = segments + 1; // the seam is doubled so texture coordinates wrap
        var positions = new Vector3[ring * 4];
        var normals = new Vector3[ring * 4];
        var uvs = new Vector2[ring * 4];
        var indices = new int[segments * 12];
        var hx = length * 0.5f;
        for (var i = 0; i < ring; i++)
        {
            var a = Maths.Tau * i / segments;
            var radial = new Vector3(0f, Maths.Cos(a), Maths.Sin(a));
            var p = radial * radius;
            // side: ring at -X then ring at +X
            positions[i] = p + new Vector3(-hx, 0, 0);
            positions[ring + i] = p + new Vector3(hx, 0, 0);
            normals[i] = normals[ring + i] = radial;
            uvs[i] = new((float)i / segments, 0f);
            uvs[ring + i] = new((float)i / segments, 1f);
            // caps: rim copies with flat normals; index 0 of each cap ring is reused as its centre
            positions[2 * ring + i] = i == 0 ? new Vector3(-hx, 0, 0) : positions[i];
            positions[3 * ring + i] = i == 0 ? new Vector3(hx, 0, 0) : positions[ring + i];
            normals[2 * ring + i] = -Vector3.UnitX;
            normals[3 * ring + i] = Vector3.UnitX;
            uvs[2 * ring + i] = uvs[3 * ring + i] = i == 0 ? new(0.5f, 0.5f) : new(radial.Y * 0.5f + 0.5f, radial.Z * 0.5f + 0.5f);
        }
        var t = 0;
        for (var i = 0; i < segments; i++)
        {
            // Around +X the angle runs counter-clockwise seen from +X (Y towards Z).
            int a0 = i, a1 = i + 1, b0 = ring + i, b1 = ring + i + 1;
            indices[t++] = a0; indices[t++] = a1; indices[t++] = b1;
            indices[t++] = a0; indices[t++] = b1; indices[t++] = b0;
        }
        // Cap rims use vertices 1..segments plus the seam copy at segments; vertex 0 is the centre.
        for (var i = 0; i < segments; i++)
        {
            var r0 = i == 0 ? segments : i;
            var r1 = i + 1;
            int c = 2 * ring, d = 3 * ring;
            indices[t++] = c; indices[t++] = c + r1; indices[t++] = c + r0; // faces -X
            indices[t++] = d; indices[t++] = d + r0; indices[t++] = d + r1; // faces +X
        }
        return new Mesh(positions, normals, indices, Fill(positions.Length, color), uvs, name);
    }

    /// <summary>
    /// A flat grid on y = 0 facing +Y, centred on the origin, of cellsX × cellsZ cells. With a second
    /// colour the cells alternate like a checker board (each cell then has its own four vertices).
    /// </summary>
    public static Mesh Grid(float sizeX, float sizeZ, int cellsX, int cellsZ, Color? color = null, Color? secondColor = null, string name = "grid")
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a grid needs at least one cell each way");
        if (secondColor is { } second)
        {
            var first = color ?? Color.White;
            var positions = new Vector3[cellsX * cellsZ * 4];
            var uvs = new Vector2[positions.Length];
            var colors = new Color[positions.Length];
            var indices = new int[cellsX * cellsZ * 6];
            var v = 0;
            var t = 0;
            for (var z = 0; z < cellsZ; z++)
                for (var x = 0; x < cellsX; x++)
                {
                    var c = ((x + z) & 1) == 0 ? first : second;
                    for (var k = 0; k < 4; k++)
                    {
                        var gx = x + (k == 1 || k == 2 ? 1 : 0);
                        var gz = z + (k >= 2 ? 1 : 0);
                        positions[v + k] = GridPoint(gx, gz, sizeX, sizeZ, cellsX, cellsZ);
                        uvs[v + k] = new((float)gx / cellsX, (float)gz / cellsZ);
                        colors[v + k] = c;
                    }
                    // corners 0 (x,z) 1 (x+1,z) 2 (x+1,z+1) 3 (x,z+1): 0-3-2-1 is counter-clockwise from above
                    Quad(indices, t, v, v + 3, v + 2, v + 1);
                    t += 6;
                    v += 4;
                }
            return new Mesh(positions, Fill(positions.Length, new Vector3(0f, 1f, 0f)), indices, colors, uvs, name);
        }
        return Terrain(static (_, _) => 0f, new Vector2(-sizeX * 0.5f, -sizeZ * 0.5f), new Vector2(sizeX, sizeZ), cellsX, cellsZ,
            color is { } only ? (_, _, _) => only : null, name);
    }

    /// <summary>
    /// A terrain patch over the rectangle [origin, origin + size] in X/Z, lifted by a height function
    /// of (x, z), with smooth normals from the function's slope. An optional colour function of
    /// (x, height, z) paints the vertices.
    /// </summary>
    public static Mesh Terrain(Func<float, float, float> height, Vector2 origin, Vector2 size, int cellsX, int cellsZ,
        Func<float, float, float, Color>? colorOf = null, string name = "terrain")
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a terrain needs at least one cell each way");
        var stride = cellsX + 1;
        var count = stride * (cellsZ + 1);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var colors = colorOf is null ? null : new Color[count];
        var dx = size.X / cellsX;
        var dz = size.Y / cellsZ;
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
            {
                var px = origin.X + x * dx;
                var pz = origin.Y + z * dz;
                var py = height(px, pz);
                var i = z * stride + x;
                positions[i] = new Vector3(px, py, pz);
                // Central differences of the height function; the normal of y = h(x, z) is (-hx, 1, -hz).
                var hx = (height(px + dx * 0.5f, pz) - height(px - dx * 0.5f, pz)) / dx;
                var hz = (height(px, pz + dz * 0.5f) - height(px, pz - dz * 0.5f)) / dz;
                normals[i] = Vector3.Normalize(new Vector3(-hx, 1f, -hz));
                uvs[i] = new((float)x / cellsX, (float)z / cellsZ);
                if (colors is not null) colors[i] = colorOf!(px, py, pz);
            }
        var indices = new int[cellsX * cellsZ * 6];
        var t = 0;
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                var a = z * stride + x;
                Quad(indices, t, a, a + stride, a + stride + 1, a + 1);
                t += 6;
            }
        return new Mesh(positions, normals, indices, colors, uvs, name);
    }

    /// <summary>
    /// A road strip along a smooth curve through the settings' points, cut into cross-sections
    /// <see cref="RibbonSettings.Step"/> apart, optionally banked and edged with striped kerbs.
    /// The first 2·n vertices are the road's edges, left then right for each cross-section in order;
    /// texture coordinates run 0 to 1 across and by distance over width along.
    /// </summary>
    public static Mesh Ribbon(RibbonSettings settings, string name = "road")
    {
        var sections = SampleCurve(settings);
        var n = sections.Count;
        var spans = settings.Closed ? n : n - 1;
        var kerbs = settings.KerbWidth > 0f;
        var vertexCount = n * 2 + (kerbs ? spans * 8 : 0);
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new int[spans * 6 * (kerbs ? 3 : 1)];
        var half = settings.Width * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var s = sections[i];
            positions[2 * i] = s.Position - s.Side * half;
            positions[2 * i + 1] = s.Position + s.Side * half;
            normals[2 * i] = normals[2 * i + 1] = s.Normal;
            colors[2 * i] = colors[2 * i + 1] = settings.RoadColor;
            var v = s.Distance / Maths.Max(settings.Width, 1e-3f);
            uvs[2 * i] = new(0f, v);
            uvs[2 * i + 1] = new(1f, v);
        }
        var t = 0;
        for (var i = 0; i < spans; i++)
        {
            var j = (i + 1) % n;
            // left, next left, next right, right runs counter-clockwise seen from above
            Quad(indices, t, 2 * i, 2 * j, 2 * j + 1, 2 * i + 1);
            t += 6;
        }
        if (kerbs)
        {
            var w = settings.KerbWidth;
            var stripe = Maths.Max(settings.StripeLength, 1e-3f);
            var b = n * 2;
            for (var i = 0; i < spans; i++)
            {
                var j = (i + 1) % n;
                var s0 = sections[i];
                var s1 = sections[j];
                var mid = s0.Distance + settings.Step * 0.5f;
                var c = ((int)Maths.Floor(mid / stripe) & 1) == 0 ? settings.KerbColorA : settings.KerbColorB;
                // each kerb is given by its two offsets from the centre line, left one first
                SetKerb(positions, normals, colors, uvs, b, s0, s1, -half - w, -half, c);
                Quad(indices, t, b, b + 2, b + 3, b + 1);
                t += 6;
                SetKerb(positions, normals, colors, uvs, b + 4, s0, s1, half, half + w, c);
                Quad(indices, t, b + 4, b + 6, b + 7, b + 5);
                t += 6;
                b += 8;
            }
        }
        return new Mesh(positions, normals, indices, colors, uvs, name);
    }

    /// <summary>One cross-section of a ribbon: where it is, its sideways (right) direction and its surface normal.</summary>
    private readonly record struct Section(Vector3 Position, Vector3 Side, Vector3 Normal, float Distance);

    private static void SetKerb(Vector3[] p, Vector3[] nrm, Color[] col, Vector2[] uv, int b, Section s0, Section s1, float fromLeft, float toRight, Color c)
    {
        p[b] = s0.Position + s0.Side * fromLeft;
        p[b + 1] = s0.Position + s0.Side * toRight;
        p[b + 2] = s1.Position + s1.Side * fromLeft;
        p[b + 3] = s1.Position + s1.Side * toRight;
        nrm[b] = nrm[b + 1] = s0.Normal;
        nrm[b + 2] = nrm[b + 3] = s1.Normal;
        for (var k = 0; k < 4; k++) col[b + k] = c;
        // Kerbs share the road's texture: they take its untouched edge, a thin strip across, and run along by distance.
        var v0 = s0.Distance / Maths.Max(toRight - fromLeft, 1e-3f) * 0.02f;
        var v1 = v0 + Vector3.Distance(s0.Position, s1.Position) / Maths.Max(toRight - fromLeft, 1e-3f) * 0.02f;
        uv[b] = new(0.02f, v0); uv[b + 1] = new(0.08f, v0); uv[b + 2] = new(0.02f, v1); uv[b + 3] = new(0.08f, v1);
    }

    private static List<Section> SampleCurve(RibbonSettings settings)
    {
        var points = settings.Points;
        var count = points.Count;
        if (count < 2) throw new ArgumentException("a ribbon needs at least two points");
        if (settings.BankDegrees is { } bank && bank.Count != count)
            throw new ArgumentException($"a ribbon has {count} points but {bank.Count} bank angles");
        if (settings.Step <= 0f) throw new ArgumentException("a ribbon's step must be above 0");
        var spanCount = settings.Closed ? count : count - 1;

        // Dense samples of the Catmull-Rom curve, then cross-sections at even distances along it.
        const int perSpan = 24;
        var dense = new List<(Vector3 P, float Bank, float Length)>(spanCount * perSpan + 1);
        var length = 0f;
        for (var s = 0; s < spanCount; s++)
            for (var k = 0; k < perSpan || (s == spanCount - 1 && k == perSpan); k++)
            {
                var u = (float)k / perSpan;
                var p = CatmullRom(Point(points, s - 1, settings.Closed), Point(points, s, settings.Closed),
                    Point(points, s + 1, settings.Closed), Point(points, s + 2, settings.Closed), u);
                var bankDeg = settings.BankDegrees is { } b
                    ? b[s % count] + (b[(s + 1) % count] - b[s % count]) * u
                    : 0f;
                if (dense.Count > 0) length += Vector3.Distance(dense[^1].P, p);
                dense.Add((p, bankDeg, length));
            }

        var sectionCount = Math.Max(2, (int)Maths.Round(length / settings.Step));
        if (!settings.Closed) sectionCount += 1; // both ends of an open road get a cross-section
        var step = length / (settings.Closed ? sectionCount : sectionCount - 1);
        var sections = new List<Section>(sectionCount);
        var cursor = 0;
        for (var i = 0; i < sectionCount; i++)
        {
            var d = Maths.Min(i * step, length);
            while (cursor < dense.Count - 2 && dense[cursor + 1].Length < d) cursor++;
            var a = dense[cursor];
            var b = dense[cursor + 1];
            var f = b.Length > a.Length ? (d - a.Length) / (b.Length - a.Length) : 0f;
            var position = Vector3.Lerp(a.P, b.P, f);
            var bankDeg = a.Bank + (b.Bank - a.Bank) * f;
            var tangent = TangentAt(dense, cursor, settings.Closed);
            // Right is up × forward, as for a transform looking along the road; banking turns it about the tangent.
            var side = Vector3.Cross(settings.Up, tangent);
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
            if (bankDeg != 0f) side = Vector3.Transform(side, Quaternion.CreateFromAxisAngle(tangent, -bankDeg * MathUtil.RadiansPerDegree));
            var normal = Vector3.Normalize(Vector3.Cross(tangent, side));
            sections.Add(new Section(position, side, normal, d));
        }
        return sections;
    }

    private static Vector3 TangentAt(List<(Vector3 P, float Bank, float Length)> dense, int i, bool closed)
    {
        var last = dense.Count - 1;
        // A closed curve's dense list ends where it began, so neighbours wrap past the duplicate.
        var prev = i > 0 ? dense[i - 1].P : closed ? dense[last - 1].P : dense[0].P;
        var next = i + 1 <= last ? dense[i + 1].P : dense[last].P;
        var t = next - prev;
        return t.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(t);
    }

    private static Vector3 Point(IReadOnlyList<Vector3> points, int i, bool closed)
    {
        var n = points.Count;
        if (closed) return points[((i % n) + n) % n];
        if (i < 0) return points[0] * 2f - points[1];
        if (i >= n) return points[n - 1] * 2f - points[n - 2];
        return points[i];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static void Quad(int[] indices, int at, int a, int b, int c, int d)
    {
        // a-b-c-d in counter-clockwise order seen from the front
        indices[at] = a; indices[at + 1] = b; indices[at + 2] = c;
        indices[at + 3] = a; indices[at + 4] = c; indices[at + 5] = d;
    }

    private static Vector3 GridPoint(int x, int z, float sizeX, float sizeZ, int cellsX, int cellsZ) =>
        new(-sizeX * 0.5f + sizeX * x / cellsX, 0f, -sizeZ * 0.5f + sizeZ * z / cellsZ);

    private static Color[]? Fill(int count, Color? color)
    {
        if (color is not { } c) return null;
        var a = new Color[count];
        Array.Fill(a, c);
        return a;
    }

    private static Vector3[] Fill(int count, Vector3 value)
    {
        var a = new Vector3[count];
        Array.Fill(a, value);
        return a;
    }
}
