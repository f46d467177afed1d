using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Desktop;

/// <summary>
/// Which shadow casters have held still, and whether the kept shadow map still shows them. Casters
/// that have kept their place for <see cref="SettleFrames"/> frames go into the kept map when it is
/// next drawn; the rest are drawn over a copy of it every frame. The kept map goes stale when one
/// of its casters moves, changes, stops casting or leaves, and when another caster settles.
/// </summary>
internal sealed class ShadowCasters
{
    /// <summary>Frames a caster must keep its place, mesh and visibility to count as still.</summary>
    public const int SettleFrames = 30;

    private Entry[] _entries = new Entry[256];
    private int _count;

    private struct Entry
    {
        public MeshVisual? Visual;
        public Mesh? Mesh;
        public int MeshVersion;
        public Matrix4x4 World;
        public int Still;
        public bool Casts;
        public bool Kept;
    }

    /// <summary>Whether a visual throws a shadow into the main camera's map this frame.</summary>
    private static bool CastsNow(MeshVisual v, CameraView main) =>
        v.Visible && v.CastsShadow && v.Mesh is not null && v.Material is not null && main.SeesLayer(v.SceneObject.Layer)
        && v.DrawnColor.A >= 0.5f;

    /// <summary>
    /// Notes this frame's visuals (in the registry's order, with their world matrices) and says
    /// whether the kept map must be drawn again.
    /// </summary>
    public bool Update(IReadOnlyList<MeshVisual> visuals, ReadOnlySpan<Matrix4x4> worlds, CameraView main)
    {
        if (_entries.Length < visuals.Count) Array.Resize(ref _entries, Math.Max(visuals.Count, _entries.Length * 2));
        var stale = false;
        for (var i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            ref var e = ref _entries[i];
            var casts = CastsNow(v, main);
            var mesh = v.CasterMesh;
            var version = mesh?.Version ?? 0;
            if (!ReferenceEquals(e.Visual, v))
            {
                // Another visual holds this place now: one joined, or the last moved up when one left.
                // The one that held it is gone from here, so the kept map is stale if it held that one.
                stale |= e.Kept;
                e = new Entry { Visual = v, Mesh = mesh, MeshVersion = version, World = worlds[i], Casts = casts };
                continue;
            }
            var same = e.World == worlds[i] && ReferenceEquals(e.Mesh, mesh) && e.MeshVersion == version && e.Casts == casts;
            var wasStill = e.Still;
            e.Still = same ? Math.Min(e.Still + 1, SettleFrames) : 0;
            if (e.Kept && !same) stale = true;
            // A caster that has just settled moves from the frame's own drawing into the kept map.
            if (casts && !e.Kept && wasStill < SettleFrames && e.Still == SettleFrames) stale = true;
            if (!same) e.Kept = false;
            e.World = worlds[i];
            e.Mesh = mesh;
            e.MeshVersion = version;
            e.Casts = casts;
        }
        for (var i = visuals.Count; i < _count; i++)
        {
            stale |= _entries[i].Kept;
            _entries[i] = default;
        }
        _count = visuals.Count;
        return stale;
    }

    /// <summary>Whether the visual at this place in the list casts a shadow this frame.</summary>
    public bool Casts(int index) => index < _count && _entries[index].Casts;

    /// <summary>Whether the visual at this place in the list holds still and casts, so belongs in the kept map.</summary>
    public bool IsStill(int index) => index < _count && _entries[index].Casts && _entries[index].Still >= SettleFrames;

    /// <summary>Whether the visual at this place in the list is drawn in the kept map.</summary>
    public bool IsKept(int index) => index < _count && _entries[index].Kept;

    /// <summary>Records which casters the kept map now holds: those still now, or none when it could not be drawn.</summary>
    public void MarkKept(bool drawn)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Kept = drawn && e.Casts && e.Still >= SettleFrames;
        }
    }
}
