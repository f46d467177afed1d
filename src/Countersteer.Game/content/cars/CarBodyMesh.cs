using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Cars;

/// <summary>
/// Lofted car panels: cross-sections (rounded boxes) along the car's length, joined into a smooth
/// skin. The lower body drops its nose and tail to a bonnet and a boot and lifts its lower edge
/// over each wheel into an arch; the glass house tapers inwards and rakes its screens; the roof is
/// the top of the glass house lifted off it.
/// </summary>
internal static class CarBodyMesh
{
    private const int Stations = 30;
    private const int HalfRing = 9;

    /// <summary>The painted lower body.</summary>
    public static Mesh Body(CarBodySpec look) => Body(look, Stations, "body");

    /// <summary>The lower body in a third of the sections and the corners of each, to throw its shadow with.</summary>
    public static Mesh BodyShadow(CarBodySpec look) => Body(look, Stations / 3, "body shadow", ShadowHalfRing);

    // Points on each side of a shadow mesh's sections: its top, bottom, sides and corners.
    private const int ShadowHalfRing = 4;

    private static Mesh Body(CarBodySpec look, int stations, string name, int halfRing = HalfRing)
    {
        var b = look.BodySize;
        var half = b.Z * 0.5f;
        var axle = look.Wheelbase * 0.5f;
        var archRadius = look.WheelRadius + 0.07f;
        return Loft(stations, i =>
        {
            var u = -1f + 2f * i / (stations - 1);
            var z = u * half;
            var end = Smooth(0.72f, 1f, Maths.Abs(u));
            var top = look.GroundClearance + b.Y * (1f - 0.28f * Smooth(0.55f, 1f, u) - 0.14f * Smooth(0.7f, 1f, -u));
            var bottom = look.GroundClearance + 0.08f * end;
            foreach (var wheelZ in new[] { axle, -axle })
            {
                var dz = z - wheelZ;
                if (Maths.Abs(dz) < archRadius)
                    bottom = Maths.Max(bottom, look.WheelRadius + Maths.Sqrt(archRadius * archRadius - dz * dz) * 0.92f);
            }
            bottom = Maths.Min(bottom, top - 0.12f);
            var width = b.X * 0.5f * (1f - 0.09f * end * end);
            return new Section(z, width, width * 0.97f, bottom, top, 4f);
        }, 0f, 1f, name, halfRing);
    }

    /// <summary>The glass house (drawn in tinted glass).</summary>
    public static Mesh Glass(CarBodySpec look) => House(look, 0f, 1f, 0f, HouseStations, "glass");

    /// <summary>
    /// The glass house in half the sections, to throw the shadow of the house and its roof with:
    /// the roof panel lies on the house and adds nothing to its outline.
    /// </summary>
    public static Mesh GlassShadow(CarBodySpec look) => House(look, 0f, 1f, 0.012f, HouseStations / 2, "glass shadow", ShadowHalfRing);

    /// <summary>The roof panel over the glass house.</summary>
    public static Mesh Roof(CarBodySpec look) => House(look, 0.84f, 1f, 0.012f, HouseStations, "roof");

    private const int HouseStations = 14;

    private static Mesh House(CarBodySpec look, float from, float to, float lift, int stations, string name, int halfRing = HalfRing)
    {
        var c = look.CabinSize;
        return Loft(stations, i =>
        {
            var u = -1f + 2f * i / (stations - 1);
            var z = look.CabinOffset + u * c.Z * 0.5f;
            // The body's top under this point, a little sunk so the house sits on the panels.
            var bodyU = z / (look.BodySize.Z * 0.5f);
            var baseY = look.GroundClearance + look.BodySize.Y * (1f - 0.28f * Smooth(0.55f, 1f, bodyU) - 0.14f * Smooth(0.7f, 1f, -bodyU)) - 0.03f;
            // Raked screens: the roof line falls to the base at both ends, the windscreen more gently.
            var rise = 1f - Smooth(0.35f, 1.02f, u) * 0.96f - Smooth(0.45f, 1.02f, -u) * 0.9f;
            var top = baseY + 0.02f + c.Y * Maths.Max(rise, 0.04f) + lift;
            var width = c.X * 0.5f * (1f + lift);
            return new Section(z, width, width * 0.8f, baseY, top, 5f);
        }, from, to, name, halfRing);
    }

    /// <summary>One cross-section: where along the car, half-widths at the foot and the top, its foot and top heights, and its roundness.</summary>
    private readonly record struct Section(float Z, float HalfWidth, float TopHalfWidth, float Bottom, float Top, float Roundness);

    /// <summary>
    /// Joins cross-sections into a skin with smooth normals and closes both ends. Only the part of
    /// each section between <paramref name="from"/> and <paramref name="to"/> (0 the underside's middle,
    /// 1 the top's middle) is made; a partial skin is left open.
    /// </summary>
    private static Mesh Loft(int stations, Func<int, Section> section, float from, float to, string name, int halfRing = HalfRing)
    {
        var ring = halfRing * 2;
        var positions = new Vector3[stations * ring];
        for (var i = 0; i < stations; i++)
        {
            var s = section(i);
            for (var k = 0; k < ring; k++) positions[i * ring + k] = RingPoint(s, k, ring, from, to);
        }
        var indices = new List<int>();
        var closed = from <= 0f && to >= 1f;
        var spans = closed ? ring : ring - 1;
        for (var i = 0; i < stations - 1; i++)
            for (var k = 0; k < spans; k++)
            {
                var k1 = (k + 1) % ring;
                int a = i * ring + k, b = i * ring + k1, c = (i + 1) * ring + k, d = (i + 1) * ring + k1;
                // Around the ring the points run counter-clockwise seen from the front (+Z), the next station nearer it: a, d, b faces out.
                indices.AddRange([a, d, b, a, c, d]);
            }
        var normals = SmoothNormals(positions, indices);
        if (!closed) return new Mesh(positions, normals, indices.ToArray(), name: name);

        // Flat caps at the nose and the tail.
        var all = new List<Vector3>(positions);
        var allNormals = new List<Vector3>(normals);
        foreach (var (station, facing) in new[] { (0, -Vector3.UnitZ), (stations - 1, Vector3.UnitZ) })
        {
            var centre = Vector3.Zero;
            for (var k = 0; k < ring; k++) centre += positions[station * ring + k];
            centre /= ring;
            var first = all.Count;
            all.Add(centre);
            allNormals.Add(facing);
            for (var k = 0; k < ring; k++)
            {
                all.Add(positions[station * ring + k]);
                allNormals.Add(facing);
            }
            for (var k = 0; k < ring; k++)
            {
                int p = first + 1 + k, q = first + 1 + (k + 1) % ring;
                if (facing.Z > 0f) indices.AddRange([first, p, q]);
                else indices.AddRange([first, q, p]);
            }
        }
        return new Mesh(all.ToArray(), allNormals.ToArray(), indices.ToArray(), name: name);
    }

    /// <summary>Point k of a ring: a rounded box (superellipse) from the underside's middle round the right side, over the top and down the left.</summary>
    private static Vector3 RingPoint(Section s, int k, int ring, float from, float to)
    {
        // Turns run 0..2 round a full ring from the underside's middle; a partial ring is the top's
        // middle (turn 1) with as much either side as the share below 1 asks.
        var turn = from <= 0f && to >= 1f ? 2f * k / ring : from + 2f * (1f - from) * k / (ring - 1);
        var angle = -Maths.PI / 2f + Maths.PI * turn;
        var cos = Maths.Cos(angle);
        var sin = Maths.Sin(angle);
        var e = 2f / s.Roundness;
        var x = Maths.Sign(cos) * Maths.Pow(Maths.Abs(cos), e);
        var y = Maths.Sign(sin) * Maths.Pow(Maths.Abs(sin), e);
        var centre = (s.Bottom + s.Top) * 0.5f;
        var height = (s.Top - s.Bottom) * 0.5f;
        var upShare = (y + 1f) * 0.5f;
        var width = s.HalfWidth + (s.TopHalfWidth - s.HalfWidth) * upShare;
        // The engine's +X is the car's right; counter-clockwise seen from the front runs right to left over the top.
        return new Vector3(-x * width, centre + y * height, s.Z);
    }

    private static Vector3[] SmoothNormals(Vector3[] positions, List<int> indices)
    {
        var normals = new Vector3[positions.Length];
        for (var t = 0; t < indices.Count; t += 3)
        {
            var a = positions[indices[t]];
            var n = Vector3.Cross(positions[indices[t + 1]] - a, positions[indices[t + 2]] - a);
            normals[indices[t]] += n;
            normals[indices[t + 1]] += n;
            normals[indices[t + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : new Vector3(0f, 1f, 0f);
        return normals;
    }

    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
