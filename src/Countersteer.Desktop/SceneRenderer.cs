using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using EngineColor = Countersteer.Engine.Color;
using RayMaterial = Raylib_cs.Material;
using RayMesh = Raylib_cs.Mesh;

namespace Countersteer.Desktop;

/// <summary>
/// Draws what a runtime's <see cref="RenderRegistry"/> holds: a sky gradient, then every visible mesh
/// lit by the sun with fog towards the horizon, shadows from a shadow map on quality levels that
/// have them, see-through surfaces last, far to near.
/// </summary>
/// <remarks>
/// The engine's cameras put +X on the right of the picture while looking along +Z, the mirror image
/// of OpenGL's habit, so the view matrix flips handedness and the front faces of our
/// counter-clockwise triangles reach the rasteriser clockwise: the 3D pass culls the other side.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int ShadowSlot = 3;

    // Variants: index = billboard ? 6 : (shadows ? 3 : 0) + (no texture 0, mesh coordinates 1, world 2).
    private readonly LitProgram[] _programs = new LitProgram[7];
    private readonly Shader _depth;
    private readonly Shader _sky;
    private readonly Shader _sun;
    private readonly Shader _smooth;
    private readonly Shader _stretch;
    private RenderTexture2D _picture;
    private bool? _pictureNearest;
    private readonly Texture2D _plainTexture;
    private readonly GpuTextureCache _textures = new();
    private RayMaterial _litMaterial;
    private RayMaterial _depthMaterial;
    private readonly SkyDome _skyDome;
    private readonly GpuMeshCache _meshes = new();

    private readonly ShadowMap _shadow;

    private readonly bool _finishShadowMap = SystemGl.DrawsInSoftware();
    private bool _shadowsOn;
    private Matrix4x4[] _worlds = new Matrix4x4[256];
    private Vector4[] _spheres = new Vector4[256];
    private Queued[] _opaque = new Queued[256];
    private Queued[] _transparent = new Queued[64];

    /// <summary>A visual waiting to be drawn and the distance it is drawn in order of.</summary>
    private readonly record struct Queued(int Index, float Distance);

    public SceneRenderer(Engine.Diagnostics.Log log, bool depthCompare, bool keepStillShadows)
    {
        for (var v = 0; v < _programs.Length; v++)
        {
            var billboard = v == 6;
            var shadows = v is >= 3 and < 6;
            TextureMapping? mapping = billboard ? null : (v % 3) switch { 1 => TextureMapping.MeshCoordinates, 2 => TextureMapping.WorldTopDown, _ => null };
            // Where the shadow map compares depths itself, the shaders are built to match.
            _programs[v] = new LitProgram(Load(ShaderSources.Variant(ShaderSources.LitVertex, shadows, mapping, billboard, depthCompare),
                ShaderSources.Variant(ShaderSources.LitFragment, shadows, mapping, billboard, depthCompare), "lit"));
        }
        _depth = Load(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "depth");
        _sky = Load(ShaderSources.SkyVertex, ShaderSources.SkyFragment, "sky");
        _sun = Load(ShaderSources.SkyVertex, ShaderSources.SunFragment, "sun");
        _smooth = Load(null, ShaderSources.SmoothFragment, "edge smoothing");
        _stretch = Load(null, ShaderSources.StretchFragment, "picture stretch");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _programs[0].Shader;
        _plainTexture = _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _skyDome = new SkyDome(_sky, _sun);
        _shadow = new ShadowMap(_meshes, _depthMaterial, log, depthCompare) { KeepStill = keepStillShadows };

        foreach (var program in _programs) program.Set(program.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
    }

    /// <summary>Meshes drawn in the last frame (all cameras, shadow pass excluded).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Meshes skipped in the last frame because they lay outside the view.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>Whether the last frame drew shadows.</summary>
    public bool ShadowsLastFrame { get; private set; }

    /// <summary>Mesh draw calls of the last frame's shadow map.</summary>
    public int ShadowDrawCallsLastFrame => ShadowsLastFrame ? _shadow.DrawCalls : 0;

    /// <summary>Times the shadow map's still casters were drawn again.</summary>
    public int StillShadowRedraws => _shadow.KeptRedraws;

    /// <summary>Mesh draw calls issued in the last frame, the shadow pass included.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>The uploaded meshes.</summary>
    public GpuMeshCache Meshes => _meshes;

    /// <summary>Draws the world as the runtime's cameras see it, onto a picture of the given size.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        var registry = RenderRegistry.Of(runtime);
        var cameras = registry.CamerasInOrder();
        DrawnLastFrame = 0;
        CulledLastFrame = 0;
        DrawCallsLastFrame = 0;
        ShadowsLastFrame = false;
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 30, 255));
            _meshes.EndFrame();
            return;
        }

        var visuals = registry.Visuals;
        if (_worlds.Length < visuals.Count)
        {
            _worlds = new Matrix4x4[Math.Max(visuals.Count, _worlds.Length * 2)];
            _spheres = new Vector4[_worlds.Length];
        }
        for (var i = 0; i < visuals.Count; i++)
        {
            _worlds[i] = visuals[i].Transform.LocalToWorld;
            if (visuals[i].Mesh is { } mesh) _spheres[i] = WorldSphere(mesh.Bounds, _worlds[i]);
        }

        var sun = registry.Sun;
        var sunDir = sun is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : SafeNormalize(sun.Direction);
        var sunColor = sun is null ? new Vector3(0.9f) : Convert.Rgb(sun.Color) * sun.Intensity;
        var ambient = sun is null ? new Vector3(0.4f) : Convert.Rgb(sun.Ambient);

        var main = cameras[0];
        var shadowSize = runtime.Quality.ShadowMapSize;
        var shadows = sun is not null && shadowSize > 0
            && _shadow.Draw(visuals, _worlds, _spheres, main, sunDir, runtime.Quality.ShadowDistance, shadowSize);
        var lightViewProj = Matrix4x4.Identity;
        var shadowBias = 0f;
        var normalOffset = 0f;
        if (shadows)
        {
            // In software the map is finished before the picture is begun. Otherwise the world's first
            // lookup of it makes the rasteriser wait for it there and split the picture's clear off
            // into a pass of its own: in our runs that cost up to 12 ms more of its processor time a
            // frame. A graphics card is left to overlap the two.
            if (_finishShadowMap) SystemGl.Finish();
            lightViewProj = _shadow.LightViewProj;
            var texel = _shadow.Radius * 2f / shadowSize;
            shadowBias = texel / _shadow.DepthRange;
            normalOffset = texel * 1.5f;
            DrawCallsLastFrame += _shadow.DrawCalls;
            ShadowsLastFrame = true;
        }

        foreach (var program in _programs)
        {
            program.Set(program.SunDir, sunDir, ShaderUniformDataType.Vec3);
            program.Set(program.SunColor, sunColor, ShaderUniformDataType.Vec3);
            program.Set(program.Ambient, ambient, ShaderUniformDataType.Vec3);
            program.Set(program.ShadowStrength, sun?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
            program.Set(program.ShadowTexel, shadows ? 1f / shadowSize : 0f, ShaderUniformDataType.Float);
            program.Set(program.ShadowBias, shadowBias, ShaderUniformDataType.Float);
            program.Set(program.ShadowNormalOffset, normalOffset, ShaderUniformDataType.Float);
            if (program.LightViewProj >= 0) Raylib.SetShaderValueMatrix(program.Shader, program.LightViewProj, Convert.ToRay(lightViewProj));
        }
        _shadowsOn = shadows;

        // Low levels draw the world into a smaller picture and stretch it smoothly over the window:
        // the software rasteriser's work goes with the pixel count.
        var scale = runtime.Quality.RenderScale;
        var smooth = runtime.Quality.SmoothEdges;
        var pictureWidth = Math.Max(1, (int)Maths.Round(width * scale));
        var pictureHeight = Math.Max(1, (int)Maths.Round(height * scale));
        var offscreen = (smooth || pictureWidth != width || pictureHeight != height) && EnsurePicture(pictureWidth, pictureHeight, smooth && pictureWidth == width);
        if (!offscreen)
        {
            pictureWidth = width;
            pictureHeight = height;
        }
        if (offscreen) Raylib.BeginTextureMode(_picture);
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (c == 0) Raylib.ClearBackground(Convert.ToRay(camera.SkyColor.WithAlpha(1f)));
            DrawCamera(camera, visuals, pictureWidth, pictureHeight, shadows, c == 0 && camera.DrawSky ? new SkyLight(sunDir, sunColor) : null);
        }
        if (offscreen)
        {
            Raylib.EndTextureMode();
            // Both passes write an opaque picture: see-through surfaces left its alpha below one.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(smooth ? _smooth : _stretch);
            // Render targets are stored bottom row first: draw the picture flipped.
            Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, pictureWidth, -pictureHeight), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        _meshes.EndFrame();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _plainTexture;
        _shadow.Dispose();
        // The materials own only the default maps; the shaders are ours to unload.
        _litMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _depthMaterial.Shader = _litMaterial.Shader;
        _skyDome.Dispose();
        foreach (var program in _programs) Raylib.UnloadShader(program.Shader);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_sun);
        Raylib.UnloadShader(_smooth);
        Raylib.UnloadShader(_stretch);
    }

    /// <summary>The off-screen picture the world is drawn into before its edges are smoothed or it is stretched.</summary>
    private bool EnsurePicture(int width, int height, bool nearest)
    {
        if (width < 1 || height < 1) return false;
        if (_picture.Id == 0 || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(width, height);
            _pictureNearest = null;
            if (_picture.Id == 0) return false;
            // The smoothing pass looks one pixel past the edges: it must find the edge again, not the
            // far side of the picture (a dark line of road along the top of the sky).
            Raylib.SetTextureWrap(_picture.Texture, TextureWrap.Clamp);
        }
        if (_pictureNearest != nearest)
        {
            // At the window's size the smoothing pass reads whole texels at their centres: nearest
            // sampling gives the same colours for less of the rasteriser's filtering work. A smaller
            // picture is stretched, and wants its texels blended.
            Raylib.SetTextureFilter(_picture.Texture, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
            _pictureNearest = nearest;
        }
        return true;
    }

    private void DrawCamera(CameraView camera, IReadOnlyList<MeshVisual> visuals, int width, int height, bool shadows, SkyLight? sky)
    {
        var aspect = width / (float)Math.Max(height, 1);
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var eye = camera.Transform.Position;

        var fog = camera.FogEnabled ? new Vector2(camera.FogStart, camera.FogEnd) : new Vector2(1e9f, 2e9f);
        foreach (var program in _programs)
        {
            program.Set(program.CameraPos, eye, ShaderUniformDataType.Vec3);
            program.Set(program.CamRight, camera.Transform.Right, ShaderUniformDataType.Vec3);
            program.Set(program.CamUp, camera.Transform.Up, ShaderUniformDataType.Vec3);
            program.Set(program.SkyColor, Convert.Rgb(camera.HorizonColor), ShaderUniformDataType.Vec3);
            program.Set(program.FogColor, Convert.Rgb(camera.FogColor), ShaderUniformDataType.Vec3);
            program.Set(program.FogRange, fog, ShaderUniformDataType.Vec2);
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Convert.ToRay(projection));
        Rlgl.SetMatrixModelView(Convert.ToRay(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.Texture);
            Rlgl.ActiveTextureSlot(0);
        }

        var tanY = Maths.Tan(camera.FieldOfView * MathUtil.RadiansPerDegree * 0.5f);
        var frustum = new Frustum(tanY * aspect, tanY, camera.Near, camera.Far);
        var opaqueCount = 0;
        var transparentCount = 0;
        for (var i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            if (!v.Visible || v.Mesh is null || v.Material is null || !camera.SeesLayer(v.SceneObject.Layer)) continue;
            var sphere = _spheres[i];
            var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
            if (!frustum.MaySee(centre, sphere.W, view))
            {
                CulledLastFrame++;
                continue;
            }
            var distance = Vector3.Distance(centre, eye);
            if (v.DrawnColor.A < 0.999f || v.Material.FacesCamera)
            {
                if (transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                // Far to near, so nearer see-through surfaces blend over farther ones.
                _transparent[transparentCount++] = new Queued(i, -distance);
                continue;
            }
            if (opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            // Near to far by each mesh's far side: the software rasteriser skips pixels already covered
            // by something nearer, so the cars and the road hide most of the ground before it is shaded.
            _opaque[opaqueCount++] = new Queued(i, distance + sphere.W);
        }
        SortByDistance(_opaque, opaqueCount);
        // Solid surfaces replace what is under them: without blending the rasteriser need not read
        // the picture back for every pixel. A mesh whose vertex colours fade is still blended.
        Rlgl.DisableColorBlend();
        for (var k = 0; k < opaqueCount; k++)
        {
            var v = visuals[_opaque[k].Index];
            var fades = v.Material!.UseVertexColors && v.Mesh!.SeeThroughColors;
            if (fades) Rlgl.EnableColorBlend();
            DrawVisual(v, _opaque[k].Index);
            if (fades) Rlgl.DisableColorBlend();
        }
        // The sky lies behind everything: drawn after the solid surfaces, only the pixels they left are shaded.
        if (sky is { } light) _skyDome.Draw(camera, light.Direction, light.Color);
        Rlgl.EnableColorBlend();
        if (transparentCount > 0)
        {
            SortByDistance(_transparent, transparentCount);
            Rlgl.DisableDepthMask();
            for (var k = 0; k < transparentCount; k++) DrawVisual(visuals[_transparent[k].Index], _transparent[k].Index);
            Rlgl.EnableDepthMask();
        }

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void DrawVisual(MeshVisual v, int index)
    {
        var material = v.Material!;
        var variant = material.FacesCamera ? 6
            : (_shadowsOn ? 3 : 0) + (material.Texture is null ? 0 : material.Mapping == TextureMapping.WorldTopDown ? 2 : 1);
        var program = _programs[variant];
        _litMaterial.Shader = program.Shader;
        program.Set(program.Color, Convert.Rgba(v.DrawnColor), ShaderUniformDataType.Vec4);
        var smoothness = v.DrawnSmoothness;
        // Glossier surfaces get a tighter, brighter highlight; the scale keeps its energy roughly even.
        var shininess = 4f + 176f * smoothness * smoothness;
        program.Set(program.Smoothness, smoothness, ShaderUniformDataType.Float);
        program.Set(program.Shininess, shininess, ShaderUniformDataType.Float);
        program.Set(program.SpecularScale, smoothness * (shininess + 8f) / 64f, ShaderUniformDataType.Float);
        program.Set(program.Emission, Convert.Rgb(material.Emission), ShaderUniformDataType.Vec3);
        program.Set(program.Unlit, material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        program.Set(program.UseVertexColor, material.UseVertexColors && v.Mesh!.Colors is not null ? 1 : 0, ShaderUniformDataType.Int);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is { } texture ? _textures.Get(texture) : _plainTexture;
        if (material.Texture is not null) program.Set(program.TexScale, material.TextureScale, ShaderUniformDataType.Vec2);
        // Camera-facing quads show whichever way their corners happen to wind.
        if (material.FacesCamera) Rlgl.DisableBackfaceCulling();
        var world = Convert.ToRay(_worlds[index]);
        var parts = _meshes.Get(v.Mesh!);
        for (var p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], _litMaterial, world);
        if (material.FacesCamera) Rlgl.EnableBackfaceCulling();
        DrawCallsLastFrame += parts.Length;
        DrawnLastFrame++;
    }

    private Shader Load(string? vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile on this graphics driver");
        return shader;
    }

    /// <summary>Insertion sort, nearest first: a few dozen entries a frame, and no allocation.</summary>
    private static void SortByDistance(Queued[] items, int count)
    {
        for (var i = 1; i < count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].Distance > item.Distance)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    /// <summary>The world-space sphere around a mesh's bounds under a transform: centre in XYZ, radius in W.</summary>
    private static Vector4 WorldSphere(Bounds bounds, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(bounds.Center, world);
        var scale = Maths.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            Maths.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return new Vector4(centre, bounds.Radius * scale);
    }

    /// <summary>The sun as the sky shows it.</summary>
    private readonly record struct SkyLight(Vector3 Direction, Vector3 Color);

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -new Vector3(0f, 1f, 0f);

    /// <summary>The view's side, top and depth limits, for sphere tests in view space.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _rightPlane, _leftPlane, _topPlane, _bottomPlane;
        private readonly float _near, _far;

        public Frustum(float tanX, float tanY, float near, float far)
        {
            _rightPlane = Vector3.Normalize(new Vector3(1f, 0f, tanX));
            _leftPlane = Vector3.Normalize(new Vector3(-1f, 0f, tanX));
            _topPlane = Vector3.Normalize(new Vector3(0f, 1f, tanY));
            _bottomPlane = Vector3.Normalize(new Vector3(0f, -1f, tanY));
            _near = near;
            _far = far;
        }

        public bool MaySee(Vector3 worldCentre, float r, in Matrix4x4 view)
        {
            var centre = Vector3.Transform(worldCentre, view);
            var depth = -centre.Z;
            if (depth + r < _near || depth - r > _far) return false;
            return Vector3.Dot(_rightPlane, centre) <= r && Vector3.Dot(_leftPlane, centre) <= r
                && Vector3.Dot(_topPlane, centre) <= r && Vector3.Dot(_bottomPlane, centre) <= r;
        }
    }
}
