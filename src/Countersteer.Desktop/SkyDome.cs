using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using RayMaterial = Raylib_cs.Material;
using RayMesh = Raylib_cs.Mesh;

namespace Countersteer.Desktop;

/// <summary>
/// The sky behind the world: a dome round the eye whose colours are worked out at its vertices, and
/// a small cap round the sun that adds the sun's disc and halo per pixel. The software rasteriser
/// then pays for a sharp sky only where the sun is; everywhere else a pixel just blends its corners.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    // Elevations of the dome's rings, degrees: close together near the horizon, where the haze fades
    // quickly, and the horizon twice, so the haze below it starts there sharply as it did per pixel.
    private static readonly float[] RingElevations =
        [-90f, -35f, -15f, -5f, -0.05f, 0f, 0.4f, 1f, 1.8f, 3f, 4.5f, 6.5f, 9f, 12f, 16f, 21f, 28f, 37f, 48f, 62f, 76f, 90f];

    private const int Segments = 32;
    // The sun's cap reaches where its halo has faded to nothing (cos 16° to the 90th is under 0.03 %).
    private const float SunCapDegrees = 16f;
    private const int SunCapSides = 12;

    private readonly Shader _domeShader;
    private readonly Shader _sunShader;
    private RayMaterial _domeMaterial;
    private RayMaterial _sunMaterial;
    private RayMesh _dome;
    private RayMesh _sunCap;
    private readonly int[] _domeLocations = new int[5];
    private readonly int[] _sunLocations = new int[2];

    public SkyDome(Shader domeShader, Shader sunShader)
    {
        _domeShader = domeShader;
        _sunShader = sunShader;
        _domeMaterial = Raylib.LoadMaterialDefault();
        _domeMaterial.Shader = domeShader;
        _sunMaterial = Raylib.LoadMaterialDefault();
        _sunMaterial.Shader = sunShader;
        _dome = Upload(DomeDirections(), DomeTriangles());
        _sunCap = Upload(CapDirections(), CapTriangles());
        string[] names = ["_Zenith", "_Horizon", "_Haze", "_SunDir", "_SunColor"];
        for (var i = 0; i < names.Length; i++) _domeLocations[i] = Raylib.GetShaderLocation(domeShader, names[i]);
        _sunLocations[0] = Raylib.GetShaderLocation(sunShader, "_SunDir");
        _sunLocations[1] = Raylib.GetShaderLocation(sunShader, "_SunColor");
    }

    /// <summary>Draws the sky round the camera, behind whatever the depth buffer already holds.</summary>
    public void Draw(CameraView camera, Vector3 sunDir, Vector3 sunColor)
    {
        Set(_domeShader, _domeLocations[0], Convert.Rgb(camera.SkyColor));
        Set(_domeShader, _domeLocations[1], Convert.Rgb(camera.HorizonColor));
        Set(_domeShader, _domeLocations[2], Convert.Rgb(camera.FogEnabled ? camera.FogColor : camera.HorizonColor));
        Set(_domeShader, _domeLocations[3], sunDir);
        Set(_domeShader, _domeLocations[4], sunColor);
        Set(_sunShader, _sunLocations[0], sunDir);
        Set(_sunShader, _sunLocations[1], sunColor);

        // Anywhere past the near plane will do: the vertex stage puts every point on the far plane.
        var radius = Maths.Min(Maths.Max(camera.Near * 16f, 0.5f), camera.Far * 0.5f);
        var around = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camera.Transform.Position);
        // The engine's view mirrors OpenGL's, so the dome's winding is not to be trusted: no culling.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_dome, _domeMaterial, Convert.ToRay(around));
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.EnableColorBlend();
        Raylib.DrawMesh(_sunCap, _sunMaterial, Convert.ToRay(TowardsSun(sunDir) * around));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_dome);
        Raylib.UnloadMesh(_sunCap);
        // The materials own only the default maps; the shaders belong to the renderer.
        var plain = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _domeMaterial.Shader = plain;
        _sunMaterial.Shader = plain;
    }

    private static void Set(Shader shader, int location, Vector3 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

    /// <summary>Turns the cap's axis (+Z) to point at the sun.</summary>
    private static Matrix4x4 TowardsSun(Vector3 sunDir)
    {
        var forward = -sunDir;
        var up = Maths.Abs(forward.Y) > 0.99f ? new Vector3(1f, 0f, 0f) : new Vector3(0f, 1f, 0f);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var lift = Vector3.Cross(forward, right);
        return new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            lift.X, lift.Y, lift.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Unit directions, ring by ring from straight down to straight up.</summary>
    private static Vector3[] DomeDirections()
    {
        var points = new Vector3[RingElevations.Length * (Segments + 1)];
        for (var r = 0; r < RingElevations.Length; r++)
        {
            var elevation = RingElevations[r] * MathUtil.RadiansPerDegree;
            var y = Maths.Sin(elevation);
            var flat = Maths.Cos(elevation);
            for (var s = 0; s <= Segments; s++)
            {
                var azimuth = s * 2f * Maths.PI / Segments;
                points[r * (Segments + 1) + s] = new Vector3(flat * Maths.Cos(azimuth), y, flat * Maths.Sin(azimuth));
            }
        }
        return points;
    }

    private static ushort[] DomeTriangles()
    {
        var indices = new List<ushort>();
        for (var r = 0; r + 1 < RingElevations.Length; r++)
            for (var s = 0; s < Segments; s++)
            {
                var a = (ushort)(r * (Segments + 1) + s);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + Segments + 1);
                var d = (ushort)(c + 1);
                indices.AddRange([a, c, b, b, c, d]);
            }
        return indices.ToArray();
    }

    /// <summary>The sun's cap round +Z: its centre and a ring at the cap's edge.</summary>
    private static Vector3[] CapDirections()
    {
        var edge = SunCapDegrees * MathUtil.RadiansPerDegree;
        // The ring's flat sides must still reach the edge angle: push its corners out to match.
        var corner = Maths.Tan(edge) / Maths.Cos(Maths.PI / SunCapSides);
        var points = new Vector3[SunCapSides + 1];
        points[0] = new Vector3(0f, 0f, 1f);
        for (var s = 0; s < SunCapSides; s++)
        {
            var a = s * 2f * Maths.PI / SunCapSides;
            points[s + 1] = new Vector3(corner * Maths.Cos(a), corner * Maths.Sin(a), 1f);
        }
        return points;
    }

    private static ushort[] CapTriangles()
    {
        var indices = new ushort[SunCapSides * 3];
        for (var s = 0; s < SunCapSides; s++)
        {
            indices[s * 3] = 0;
            indices[s * 3 + 1] = (ushort)(s + 1);
            indices[s * 3 + 2] = (ushort)((s + 1) % SunCapSides + 1);
        }
        return indices;
    }

    private static RayMesh Upload(Vector3[] points, ushort[] indices)
    {
        var mesh = new RayMesh(points.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        points.CopyTo(mesh.VerticesAs<Vector3>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
