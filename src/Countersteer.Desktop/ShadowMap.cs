using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using RayMaterial = Raylib_cs.Material;

namespace Countersteer.Desktop;

/// <summary>
/// The sun's shadow map over the ground ahead of the camera. What holds still is drawn into a kept
/// map only when the map has to move on or one of its casters changes; every other frame the map
/// the world reads is that kept one with the moving casters drawn over it, and only the patches
/// they covered the frame before are copied back from the kept map first. On a software rasteriser
/// that spares most of the pass: the ground, the scenery and a clear of the whole map.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    // How far the wanted centre of the map may wander from where it was drawn, as a share of the
    // map's half side, before the map is drawn around the new centre.
    private const float Drift = 0.15f;
    // Texels added round each moving caster's patch, for the filter's reach and the rounding.
    private const int PatchMargin = 2;

    private readonly GpuMeshCache _meshes;
    private readonly RayMaterial _depthMaterial;
    private readonly Engine.Diagnostics.Log _log;
    private readonly bool _depthCompare;
    private readonly ShadowCasters _casters = new();

    // The map the world reads, and the kept map of still casters (absent where copies cannot be made).
    private Target _drawn;
    private Target _kept;
    private bool _failed;
    private int _size;

    private bool _keptValid;
    private float _keptRadius;
    private Vector3 _keptFocus;
    private Vector3 _keptSun;
    private Rect[] _patches = new Rect[32];
    private int _patchCount;

    private readonly record struct Target(uint Framebuffer, uint Texture);

    private readonly record struct Rect(int X0, int Y0, int X1, int Y1);

    public ShadowMap(GpuMeshCache meshes, RayMaterial depthMaterial, Engine.Diagnostics.Log log, bool depthCompare)
    {
        _meshes = meshes;
        _depthMaterial = depthMaterial;
        _log = log;
        _depthCompare = depthCompare;
    }

    /// <summary>Whether still casters are kept from frame to frame (off: the whole map is drawn every frame).</summary>
    public bool KeepStill { get; init; } = true;

    /// <summary>The depth texture the world's shaders read.</summary>
    public uint Texture => _drawn.Texture;

    /// <summary>World to the map's clip space.</summary>
    public Matrix4x4 LightViewProj { get; private set; } = Matrix4x4.Identity;

    /// <summary>Half the side of the map's square, in metres.</summary>
    public float Radius { get; private set; }

    /// <summary>Depth the map spans along the sun, in metres.</summary>
    public float DepthRange { get; private set; }

    /// <summary>Draw calls of the last frame's shadow drawing.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Times the still casters were drawn again since this map was made.</summary>
    public int KeptRedraws { get; private set; }

    /// <summary>
    /// Brings the map up to date for this frame. False when no map of this size can be made, so the
    /// frame goes without shadows.
    /// </summary>
    public bool Draw(IReadOnlyList<MeshVisual> visuals, Matrix4x4[] worlds, Vector4[] spheres, CameraView main, Vector3 sunDir, float distance, int size)
    {
        DrawCalls = 0;
        if (!Ensure(size)) return false;
        var keep = KeepStill && _kept.Framebuffer != 0 && GlDepthCopy.Available;
        var stale = _casters.Update(visuals, worlds.AsSpan(0, visuals.Count), main);
        var focus = Focus(main.Transform.Position, main.Transform.Forward, distance);
        var radius = distance * 0.6f;
        var moved = !_keptValid || sunDir != _keptSun || radius != _keptRadius || Vector3.Distance(focus, _keptFocus) > radius * Drift;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        if (!keep || moved || stale) MoveTo(focus, sunDir, radius, size, keep);
        if (!keep)
        {
            // Everything, every frame.
            Begin(_drawn, clear: true);
            DrawCasters(visuals, worlds, spheres, still: null);
            End();
            _casters.MarkKept(false);
        }
        else
        {
            if (moved || stale) DrawKept(visuals, worlds, spheres);
            else RestorePatches();
            Begin(_drawn, clear: false);
            DrawCasters(visuals, worlds, spheres, still: false);
            End();
        }
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        return true;
    }

    private void MoveTo(Vector3 focus, Vector3 sunDir, float radius, int size, bool keep)
    {
        Radius = radius;
        DepthRange = radius * 2f + Lift;
        LightViewProj = LightMatrix(focus, sunDir, radius, size);
        _keptRadius = radius;
        _keptFocus = focus;
        _keptSun = sunDir;
        _keptValid = keep;
    }

    /// <summary>Draws the still casters into the kept map and copies it whole to the map the world reads.</summary>
    private void DrawKept(IReadOnlyList<MeshVisual> visuals, Matrix4x4[] worlds, Vector4[] spheres)
    {
        KeptRedraws++;
        Begin(_kept, clear: true);
        DrawCasters(visuals, worlds, spheres, still: true);
        End();
        GlDepthCopy.Copy(_kept.Framebuffer, _drawn.Framebuffer, 0, 0, _size, _size);
        _casters.MarkKept(true);
        _patchCount = 0;
    }

    /// <summary>Outside the patches the moving casters covered last frame the map is the kept one: copies those back.</summary>
    private void RestorePatches()
    {
        for (var p = 0; p < _patchCount; p++)
        {
            var r = _patches[p];
            GlDepthCopy.Copy(_kept.Framebuffer, _drawn.Framebuffer, r.X0, r.Y0, r.X1, r.Y1);
        }
        _patchCount = 0;
    }

    public void Dispose() => Release();

    private const float Lift = 150f; // keeps tall casters behind the focus inside the map

    private static Vector3 Focus(Vector3 eye, Vector3 forward, float distance)
    {
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : Vector3.Zero;
        return eye + flatForward * (distance * 0.45f);
    }

    /// <summary>
    /// An orthographic view along the sun around a point ahead of the camera, placed in whole texels
    /// so that shadow edges keep still when the map moves on.
    /// </summary>
    private static Matrix4x4 LightMatrix(Vector3 focus, Vector3 sunDir, float radius, int size)
    {
        var up = Maths.Abs(sunDir.Y) > 0.99f ? new Vector3(0f, 0f, 1f) : new Vector3(0f, 1f, 0f);
        var right = Vector3.Normalize(Vector3.Cross(up, sunDir));
        var lightUp = Vector3.Cross(sunDir, right);
        var texel = radius * 2f / size;
        var x = Maths.Floor(Vector3.Dot(focus, right) / texel) * texel;
        var y = Maths.Floor(Vector3.Dot(focus, lightUp) / texel) * texel;
        var z = Vector3.Dot(focus, sunDir);
        var snapped = right * x + lightUp * y + sunDir * z;
        var origin = snapped - sunDir * (radius + Lift);
        var view = CameraView.ViewFrom(origin, right, lightUp, sunDir);
        var projection = CameraView.Orthographic(-radius, radius, -radius, radius, 0f, radius * 2f + Lift);
        return view * projection;
    }

    /// <summary>
    /// Draws the casters into the bound map: the still ones (<paramref name="still"/> true), the
    /// others (false, noting the patch each covers), or all (null).
    /// </summary>
    private void DrawCasters(IReadOnlyList<MeshVisual> visuals, Matrix4x4[] worlds, Vector4[] spheres, bool? still)
    {
        var lightViewProj = LightViewProj;
        for (var i = 0; i < visuals.Count; i++)
        {
            if (!_casters.Casts(i)) continue;
            if (still == true && !_casters.IsStill(i)) continue;
            if (still == false && _casters.IsKept(i)) continue;
            // Casters outside the map's box would be clipped away anyway; skipping them saves their vertices.
            var sphere = spheres[i];
            var clip = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), lightViewProj);
            var reach = sphere.W / Radius;
            if (Maths.Abs(clip.X) > 1f + reach || Maths.Abs(clip.Y) > 1f + reach || Maths.Abs(clip.Z) > 1f + sphere.W * 2f / DepthRange) continue;
            if (still == false) NotePatch(clip.X, clip.Y, reach);
            var world = Convert.ToRay(worlds[i]);
            var parts = _meshes.Get(visuals[i].CasterMesh!);
            for (var p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], _depthMaterial, world);
            DrawCalls += parts.Length;
        }
    }

    /// <summary>Notes the texels a caster centred at (x, y) in clip space, with this reach, may have written.</summary>
    private void NotePatch(float x, float y, float reach)
    {
        var half = _size * 0.5f;
        var r = new Rect(
            Math.Max(0, (int)Maths.Floor((x - reach + 1f) * half) - PatchMargin),
            Math.Max(0, (int)Maths.Floor((y - reach + 1f) * half) - PatchMargin),
            Math.Min(_size, (int)Maths.Ceiling((x + reach + 1f) * half) + PatchMargin),
            Math.Min(_size, (int)Maths.Ceiling((y + reach + 1f) * half) + PatchMargin));
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0) return;
        // A car's parts overlap: one copy of the box round them all instead of one per part.
        for (var p = 0; p < _patchCount; p++)
        {
            var q = _patches[p];
            if (r.X0 > q.X1 || q.X0 > r.X1 || r.Y0 > q.Y1 || q.Y0 > r.Y1) continue;
            _patches[p] = new Rect(Math.Min(r.X0, q.X0), Math.Min(r.Y0, q.Y0), Math.Max(r.X1, q.X1), Math.Max(r.Y1, q.Y1));
            return;
        }
        if (_patchCount == _patches.Length) Array.Resize(ref _patches, _patches.Length * 2);
        _patches[_patchCount++] = r;
    }

    private void Begin(Target target, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, _size, _size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Convert.ToRay(LightViewProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Both sides write depth, so open meshes (the ground, thin panels) still cast.
        Rlgl.DisableBackfaceCulling();
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableDepthTest();
    }

    private bool Ensure(int size)
    {
        if (_failed) return false;
        if (_size == size && _drawn.Framebuffer != 0) return true;
        Release();
        _drawn = Make(size);
        if (_drawn.Framebuffer == 0)
        {
            _failed = true;
            _log.Warning($"Shadows are off: a {size}×{size} shadow map could not be made on this graphics driver");
            return false;
        }
        if (_depthCompare) GlDepthCompare.Enable(_drawn.Texture);
        // Without a second map every frame draws the whole map, as it would with nothing kept.
        if (KeepStill && GlDepthCopy.Available) _kept = Make(size);
        _size = size;
        _keptValid = false;
        _patchCount = 0;
        return true;
    }

    private static Target Make(int size)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer != 0 && texture != 0 && Rlgl.FramebufferComplete(framebuffer)) return new Target(framebuffer, texture);
        Unload(new Target(framebuffer, texture));
        return default;
    }

    private void Release()
    {
        Unload(_drawn);
        Unload(_kept);
        _drawn = default;
        _kept = default;
        _size = 0;
        _keptValid = false;
    }

    private static void Unload(Target target)
    {
        if (target.Texture != 0) Rlgl.UnloadTexture(target.Texture);
        if (target.Framebuffer != 0) Rlgl.UnloadFramebuffer(target.Framebuffer);
    }
}
