using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Kit.Effects;

/// <summary>
/// The skid marks of one scene, shared by every car in it: a ring of quads held in a few meshes of
/// fixed size. Once the ring is full a new segment takes the place of the oldest, so the marks cost
/// the same memory however long the race runs; only the meshes written in a frame are sent to the
/// renderer again, at the end of that frame.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>The name of the scene object that holds a scene's marks.</summary>
    public const string ObjectName = "SkidMarks";

    /// <summary>Segments per mesh; one mesh is rebuilt when any of its segments changes.</summary>
    public const int SegmentsPerChunk = 128;

    private static readonly Material MarkMaterial = new(new Color(0.03f, 0.03f, 0.03f, 0.8f), "skid marks") { Smoothness = 0.05f };

    /// <summary>How many segments the scene keeps; set before the component is created.</summary>
    public int Capacity = 4096;

    [NotCloned] private Mesh[]? _chunks;
    [NotCloned] private MeshVisual[] _visuals = Array.Empty<MeshVisual>();
    [NotCloned] private bool[] _dirty = Array.Empty<bool>();
    [NotCloned] private int _ring;
    [NotCloned] private int _next;
    [NotCloned] private int _count;

    /// <summary>How many segments are laid now (at most the capacity the marks were made with).</summary>
    public int SegmentCount => _count;

    /// <summary>How many segments were ever laid, the overwritten ones included.</summary>
    public long SegmentsLaid { get; private set; }

    /// <summary>The meshes that hold the segments, for checks and tools.</summary>
    public IReadOnlyList<Mesh> Chunks => _chunks ?? (IReadOnlyList<Mesh>)Array.Empty<Mesh>();

    /// <summary>The marks of a scene: its "SkidMarks" root object, made on first use.</summary>
    public static SkidMarks For(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Name == ObjectName && root.IsAlive && root.GetComponent<SkidMarks>() is { } marks) return marks;
        }
        return scene.CreateObject(ObjectName).AddComponent<SkidMarks>();
    }

    /// <summary>
    /// Lays one quad from the edge (<paramref name="fromLeft"/>, <paramref name="fromRight"/>) to the
    /// edge (<paramref name="toLeft"/>, <paramref name="toRight"/>), facing <paramref name="normal"/>,
    /// with an opacity of 0..1.
    /// </summary>
    public void AddSegment(Vector3 fromLeft, Vector3 fromRight, Vector3 toLeft, Vector3 toRight, Vector3 normal, float opacity)
    {
        if (_chunks is null) return;
        // The quad must face up whichever way the wheel travels, or it is culled.
        if (Vector3.Dot(Vector3.Cross(fromRight - fromLeft, toRight - fromLeft), normal) < 0f)
        {
            (fromLeft, fromRight) = (fromRight, fromLeft);
            (toLeft, toRight) = (toRight, toLeft);
        }
        var chunk = _next / SegmentsPerChunk;
        var v = (_next % SegmentsPerChunk) * 4;
        var mesh = _chunks[chunk];
        var p = mesh.Positions;
        p[v] = fromLeft;
        p[v + 1] = fromRight;
        p[v + 2] = toRight;
        p[v + 3] = toLeft;
        var n = mesh.Normals;
        n[v] = n[v + 1] = n[v + 2] = n[v + 3] = normal;
        var c = mesh.Colors!;
        c[v] = c[v + 1] = c[v + 2] = c[v + 3] = new Color(1f, 1f, 1f, MathUtil.Clamp01(opacity));
        _dirty[chunk] = true;
        _next = (_next + 1) % _ring;
        if (_count < _ring) _count++;
        SegmentsLaid++;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // The ring keeps the size it was made with, whatever the field says later.
        _ring = Math.Max(Capacity, 1);
        var chunks = (_ring + SegmentsPerChunk - 1) / SegmentsPerChunk;
        _chunks = new Mesh[chunks];
        _visuals = new MeshVisual[chunks];
        _dirty = new bool[chunks];
        for (var i = 0; i < chunks; i++)
        {
            _chunks[i] = NewChunk(i);
            var part = Runtime.CreateObject($"Chunk{i}", SceneObject);
            var visual = part.AddComponent<MeshVisual>();
            visual.Mesh = _chunks[i];
            visual.Material = MarkMaterial;
            visual.CastsShadow = false;
            // Nothing to draw until the first segment lands in it.
            visual.Visible = false;
            _visuals[i] = visual;
        }
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (_chunks is null) return;
        for (var i = 0; i < _chunks.Length; i++)
        {
            if (!_dirty[i]) continue;
            _dirty[i] = false;
            _chunks[i].MarkChanged();
            _visuals[i].Visible = true;
        }
    }

    private static Mesh NewChunk(int index)
    {
        // Unused quads sit collapsed at the origin, where they draw nothing.
        const int vertices = SegmentsPerChunk * 4;
        var indices = new int[SegmentsPerChunk * 6];
        for (var s = 0; s < SegmentsPerChunk; s++)
        {
            var v = s * 4;
            var i = s * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 3;
        }
        var colors = new Color[vertices];
        return new Mesh(new Vector3[vertices], new Vector3[vertices], indices, colors, name: $"skid marks {index}");
    }
}
