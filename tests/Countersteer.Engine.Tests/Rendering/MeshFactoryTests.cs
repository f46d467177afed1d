/*
 * Checks the geometry that MeshFactory builds: vertex and triangle counts, which way faces point,
 * heights, ribbon width and banking, and kerb colours. Shapes feeds the same meshes to the two
 * general theories, while the other tests build their own. Several tests read vertices by position
 * in the arrays, so they rely on the order in which the factory writes them. The last two cover
 * refused input and the see-through flag of an edited mesh.
 */
using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Tests.Rendering;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// The counts follow from the layout. The box has 6 faces with 4 corners of their own. A 5 by 3
    /// grid shares corners, giving 6 × 4 = 24 vertices, but the checker grid needs 4 per cell, 15 ×
    /// 4 = 60, to keep colours apart. The terrain has 9 × 9 = 81 vertices and 8 × 8 × 2 = 128
    /// triangles.
    /// </summary>
    public static TheoryData<string, Mesh, int, int> Shapes => new()
    {
        { "box", MeshFactory.Box(new Vector3(2f, 1f, 4f)), 24, 12 },
        { "cylinder", MeshFactory.Cylinder(0.35f, 0.25f, 16), 68, 64 },
        { "grid", MeshFactory.Grid(10f, 6f, 5, 3), 24, 30 },
        { "checker grid", MeshFactory.Grid(10f, 6f, 5, 3, Color.White, Color.Black), 60, 30 },
        { "terrain", MeshFactory.Terrain((x, z) => Maths.Sin(x * 0.3f) * 2f + z * 0.1f, new Vector2(-20f, -20f), new Vector2(40f, 40f), 8, 8), 81, 128 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void CountsAndUnitNormals(string name, Mesh mesh, int vertices, int triangles)
    {
        Assert.Equal((vertices, triangles), (mesh.VertexCount, mesh.TriangleCount));
        Assert.All(mesh.Normals, n => Assert.True(Maths.Abs(n.Length() - 1f) < 1e-4f, $"{name}: normal {n} is not unit length"));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesOutwardOrUp(string name, Mesh mesh, int vertices, int triangles)
    {
        var closed = name is "box" or "cylinder";
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var face = mesh.FaceNormal(t);
            // A normal of NaN fails this comparison as well as one of zero length.
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: triangle {t} is degenerate");
            if (closed)
            {
                // Convex and centred on the origin: the front points away from the centre.
                var centre = (mesh.Positions[mesh.Indices[t * 3]] + mesh.Positions[mesh.Indices[t * 3 + 1]] + mesh.Positions[mesh.Indices[t * 3 + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, centre) > 0f, $"{name}: triangle {t} faces inwards");
            }
            else
            {
                // Open sheets have no inside to point away from, so upward is the rule for them.
                Assert.True(face.Y > 0f, $"{name}: triangle {t} faces down");
            }
            // The front agrees with the vertex normals, so lighting and culling see the same side.
            var n = mesh.Normals[mesh.Indices[t * 3]] + mesh.Normals[mesh.Indices[t * 3 + 1]] + mesh.Normals[mesh.Indices[t * 3 + 2]];
            // The sum of the three corner normals needs no scaling, because only the sign of the
            // dot product counts.
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name}: triangle {t} winds against its normals");
        }
    }

    /// <summary>
    /// The height function is a plane, so one normal fits the whole mesh, borders included. For y =
    /// 0.5x - 0.25z + 3 it is (-0.5, 1, 0.25) made unit length: minus each slope, with 1 for up.
    /// </summary>
    [Fact]
    public void TerrainFollowsItsHeightFunction()
    {
        static float Height(float x, float z) => 0.5f * x - 0.25f * z + 3f;
        var mesh = MeshFactory.Terrain(Height, new Vector2(0f, 0f), new Vector2(10f, 10f), 4, 4);
        Assert.All(mesh.Positions, p => Assert.Equal(Height(p.X, p.Z), p.Y, 4));
        var slopeNormal = Vector3.Normalize(new Vector3(-0.5f, 1f, 0.25f));
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(n, slopeNormal) < 1e-4f, $"normal {n}"));
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 12f, 0f)]
    [InlineData(false, 0f, 1.2f)]
    public void RibbonKeepsItsWidthAndFacesUp(bool closed, float bank, float kerb)
    {
        var points = new[] { new Vector3(0, 0, 0), new Vector3(40, 0, 10), new Vector3(60, 2, 50), new Vector3(10, 4, 70), new Vector3(-20, 1, 30) };
        // BankDegrees holds one angle per control point, and mixed signs make the road twist from
        // side to side.
        var settings = new RibbonSettings
        {
            Points = points,
            Closed = closed,
            Width = 8f,
            Step = 1.5f,
            BankDegrees = bank == 0f ? null : new[] { bank, -bank, bank, 0f, bank },
            KerbWidth = kerb,
        };
        var mesh = MeshFactory.Ribbon(settings);
        // Each stretch between two cross-sections has 2 road triangles, or 6 with a kerb on both
        // sides. An open ribbon has one more section than stretches; a closed one joins its last
        // section to its first, so the numbers are equal.
        var sections = closed ? mesh.TriangleCount / (kerb > 0 ? 6 : 2) : mesh.TriangleCount / (kerb > 0 ? 6 : 2) + 1;
        // The road's edge pairs come first in the vertex array, with section i at 2i and 2i + 1.
        // Width is measured straight across the pair, so banking must not change it.
        for (var i = 0; i < sections; i++)
            Assert.Equal(8f, Vector3.Distance(mesh.Positions[2 * i], mesh.Positions[2 * i + 1]), 3);
        for (var t = 0; t < mesh.TriangleCount; t++)
            Assert.True(mesh.FaceNormal(t).Y > 0f, $"triangle {t} faces down");

        // The road passes through its control points and, when open, starts and ends on them.
        var centres = Enumerable.Range(0, sections).Select(i => (mesh.Positions[2 * i] + mesh.Positions[2 * i + 1]) * 0.5f).ToArray();
        // A control point may fall between two sections, so the nearest centre has to be within
        // one step, not exactly on it.
        foreach (var p in points)
            Assert.True(centres.Min(c => Vector3.Distance(c, p)) < settings.Step, $"no cross-section near {p}");
        if (!closed)
        {
            Assert.True(Vector3.Distance(centres[0], points[0]) < 1e-3f);
            Assert.True(Vector3.Distance(centres[^1], points[^1]) < 1e-3f);
        }
    }

    [Fact]
    public void PositiveBankLiftsTheLeftEdge()
    {
        var mesh = MeshFactory.Ribbon(new RibbonSettings
        {
            Points = new[] { Vector3.Zero, new Vector3(0, 0, 50) },
            Width = 10f,
            BankDegrees = new[] { 10f, 10f },
        });
        // Running along +Z, the left edge is at −X.
        var left = mesh.Positions[10];
        var right = mesh.Positions[11];
        Assert.True(left.X < right.X);
        // The width of 10 is the slanted side, so at 10 degrees the edges differ in height by 10 ×
        // sin 10°, about 1.74.
        Assert.Equal(10f * Maths.Sin(10f * MathUtil.RadiansPerDegree), left.Y - right.Y, 3);
    }

    [Fact]
    public void KerbStripesAlternateEveryStripeLength()
    {
        var settings = new RibbonSettings
        {
            Points = new[] { Vector3.Zero, new Vector3(0, 0, 40) },
            Width = 8f,
            Step = 1f,
            KerbWidth = 1f,
            StripeLength = 4f,
        };
        var mesh = MeshFactory.Ribbon(settings);
        var sections = mesh.TriangleCount / 6 + 1;
        // The kerb vertices follow the 2 per section of the road, 8 for each stretch. With 41
        // sections they start at 82, and stretch 5 begins at 82 + 40 = 122.
        var kerbColors = Enumerable.Range(0, sections - 1).Select(i => mesh.Colors![sections * 2 + i * 8]).ToArray();
        // Stripes are 4 long and steps 1, so four stretches share a colour: 0 to 3 use A, 4 to 7
        // use B, and 8 returns to A.
        for (var i = 0; i < kerbColors.Length; i++)
            Assert.Equal(i / 4 % 2 == 0 ? settings.KerbColorA : settings.KerbColorB, kerbColors[i]);
    }

    /// <summary>
    /// The message is checked along with the exception type, so each refusal must name its cause:
    /// an index beyond three vertices, and one bank angle for two points.
    /// </summary>
    [Fact]
    public void BadInputIsRefusedWithItsReason()
    {
        Assert.Contains("index 5", Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[3], new Vector3[3], new[] { 0, 1, 5 })).Message);
        Assert.Contains("bank angles", Assert.Throws<ArgumentException>(() => MeshFactory.Ribbon(new RibbonSettings
        {
            Points = new[] { Vector3.Zero, Vector3.UnitZ * 10f },
            BankDegrees = new[] { 1f },
        })).Message);
    }

    [Fact]
    public void AMeshKnowsWhetherItsVertexColoursFadeAfterAnEditToo()
    {
        var mesh = MeshFactory.Grid(4f, 4f, 2, 2, Color.White, Color.White);
        Assert.False(mesh.SeeThroughColors);
        // The renderer draws solid meshes without blending: a faded corner must still be blended.
        mesh.Colors![3] = new Color(1f, 1f, 1f, 0.4f);
        // The colour array is edited in place, so MarkChanged has to follow the edit before the
        // flag is read again. One faded vertex is enough to set it.
        mesh.MarkChanged();
        Assert.True(mesh.SeeThroughColors);
        Assert.False(MeshFactory.Box(Vector3.One).SeeThroughColors);
    }
}
