using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// The scenery's shapes (road triangles, barriers, props that never move) bucketed in a uniform
/// grid over the ground plane, for ray casts: a short ray down from a wheel looks at the few shapes
/// of one or two cells instead of walking the physics tree, which holds every shape of the world.
/// Built once the scenery stops changing; shapes far larger than a cell are kept aside and tried
/// by every ray.
/// </summary>
internal sealed class StaticRayGrid
{
    /// <summary>Cell edge in metres: a few road triangles or one barrier segment per cell.</summary>
    private const float CellSize = 4f;

    /// <summary>Most cells along one side; bigger scenery gets bigger cells.</summary>
    private const int MaxCellsPerSide = 1024;

    /// <summary>A shape covering more cells than this is tried by every ray instead.</summary>
    private const int MaxCellsPerShape = 256;

    private readonly List<RigidBodyShape> _shapes = new();
    private readonly List<int> _wide = new();
    private Entry[] _wideEntries = [];
    private int[] _cellStart = [];
    private Entry[] _cellItems = [];
    private JTriangle[] _triangles = [];
    private bool[] _flat = [];
    private FootprintEdges[] _footprints = [];
    private int[] _seen = [];
    private int _query;
    private float _minX, _minZ, _cell = CellSize;
    private int _columns, _rows;

    /// <summary>Shapes in the grid.</summary>
    public int Count => _shapes.Count;

    /// <summary>Fills the grid with the shapes of the given static, solid colliders, and marks which ones it took.</summary>
    public void Build(List<Collider> statics)
    {
        _shapes.Clear();
        _wide.Clear();
        foreach (var c in statics)
        {
            c.InRayGrid = !c.IsTrigger && !c.Roams;
            if (!c.InRayGrid) continue;
            foreach (var shape in c.Shapes) _shapes.Add(shape);
        }
        _seen = new int[_shapes.Count];
        _query = 0;
        _triangles = new JTriangle[_shapes.Count];
        _flat = new bool[_shapes.Count];
        _footprints = new FootprintEdges[_shapes.Count];
        for (var s = 0; s < _shapes.Count; s++)
        {
            _flat[s] = AsWorldTriangle(_shapes[s], out _triangles[s]);
            if (_flat[s]) _footprints[s] = FootprintEdges.Of(_triangles[s]);
        }
        if (_shapes.Count == 0)
        {
            _columns = _rows = 0;
            return;
        }

        var minX = float.MaxValue; var minZ = float.MaxValue; var maxX = float.MinValue; var maxZ = float.MinValue;
        foreach (var shape in _shapes)
        {
            var box = shape.WorldBoundingBox;
            minX = Maths.Min(minX, box.Min.X); minZ = Maths.Min(minZ, box.Min.Z);
            maxX = Maths.Max(maxX, box.Max.X); maxZ = Maths.Max(maxZ, box.Max.Z);
        }
        _cell = Maths.Max(CellSize, Maths.Max(maxX - minX, maxZ - minZ) / MaxCellsPerSide);
        _minX = minX;
        _minZ = minZ;
        _columns = Math.Max(1, (int)Maths.Ceiling((maxX - minX) / _cell));
        _rows = Math.Max(1, (int)Maths.Ceiling((maxZ - minZ) / _cell));

        // Two passes: count per cell, then place, so the cells are one flat array.
        var counts = new int[_columns * _rows + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                var sum = 0;
                for (var i = 0; i < counts.Length; i++) (counts[i], sum) = (sum, sum + counts[i]);
                _cellStart = (int[])counts.Clone();
                _cellItems = new Entry[sum];
            }
            for (var s = 0; s < _shapes.Count; s++)
            {
                var box = _shapes[s].WorldBoundingBox;
                var (x0, z0) = CellOf(box.Min.X, box.Min.Z);
                var (x1, z1) = CellOf(box.Max.X, box.Max.Z);
                if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
                {
                    if (pass == 0) _wide.Add(s);
                    continue;
                }
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var cell = z * _columns + x;
                        if (pass == 0) counts[cell]++;
                        else _cellItems[counts[cell]++] = new Entry(_shapes[s].WorldBoundingBox, s);
                    }
            }
        }
        _wideEntries = new Entry[_wide.Count];
        for (var i = 0; i < _wide.Count; i++) _wideEntries[i] = new Entry(_shapes[_wide[i]].WorldBoundingBox, _wide[i]);
    }

    /// <summary>
    /// The nearest shape that <paramref name="accept"/> takes along a ray (direction of unit length)
    /// up to <paramref name="maxDistance"/>.
    /// </summary>
    public bool Cast(Vector3 origin, Vector3 along, float maxDistance, in RayReach reach, DynamicTree.RayCastFilterPre accept,
        out RigidBodyShape? hitShape, out Vector3 hitNormal, out float hitDistance)
    {
        hitShape = null;
        hitNormal = default;
        hitDistance = maxDistance;
        if (_shapes.Count == 0) return false;
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = 1;
        }

        if (_columns > 0) WalkCells(origin, along, maxDistance, reach, accept, ref hitShape, ref hitNormal, ref hitDistance);
        // The wide ones (the ground under everything) last: what the cells found usually lies above
        // them, and their bounds then rule them out before their costlier test.
        foreach (ref readonly var e in _wideEntries.AsSpan())
            if (reach.Overlaps(e.Min, e.Max)) TryShape(e.Shape, origin, along, reach, accept, ref hitShape, ref hitNormal, ref hitDistance);
        return hitShape is not null;
    }

    /// <summary>Tries the shapes of the cells the ray's shadow on the ground crosses, nearest first, until the best hit lies before the next cell.</summary>
    private void WalkCells(Vector3 origin, Vector3 along, float maxDistance, in RayReach reach, DynamicTree.RayCastFilterPre accept,
        ref RigidBodyShape? hitShape, ref Vector3 hitNormal, ref float hitDistance)
    {
        var gx = (origin.X - _minX) / _cell;
        var gz = (origin.Z - _minZ) / _cell;
        var dx = along.X / _cell;
        var dz = along.Z / _cell;
        var t = 0f;
        if (!ClipToGrid(gx, gz, dx, dz, ref t, maxDistance, out var tEnd)) return;
        var x = Math.Clamp((int)Maths.Floor(gx + dx * t), 0, _columns - 1);
        var z = Math.Clamp((int)Maths.Floor(gz + dz * t), 0, _rows - 1);
        var stepX = dx > 0f ? 1 : -1;
        var stepZ = dz > 0f ? 1 : -1;
        var nextX = dx == 0f ? float.PositiveInfinity : ((dx > 0f ? x + 1 : x) - gx) / dx;
        var nextZ = dz == 0f ? float.PositiveInfinity : ((dz > 0f ? z + 1 : z) - gz) / dz;
        var spanX = dx == 0f ? float.PositiveInfinity : Maths.Abs(1f / dx);
        var spanZ = dz == 0f ? float.PositiveInfinity : Maths.Abs(1f / dz);
        var items = _cellItems;
        while (true)
        {
            var cell = z * _columns + x;
            for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
            {
                ref readonly var e = ref items[i];
                if (reach.Overlaps(e.Min, e.Max)) TryShape(e.Shape, origin, along, reach, accept, ref hitShape, ref hitNormal, ref hitDistance);
            }
            var leave = Maths.Min(nextX, nextZ);
            if (leave >= tEnd || hitDistance <= leave) break;
            if (nextX < nextZ)
            {
                x += stepX;
                nextX += spanX;
                if (x < 0 || x >= _columns) break;
            }
            else
            {
                z += stepZ;
                nextZ += spanZ;
                if (z < 0 || z >= _rows) break;
            }
        }
    }

    private void TryShape(int s, Vector3 origin, Vector3 along, in RayReach reach, DynamicTree.RayCastFilterPre accept,
        ref RigidBodyShape? hitShape, ref Vector3 hitNormal, ref float hitDistance)
    {
        if (_seen[s] == _query) return;
        _seen[s] = _query;
        var shape = _shapes[s];
        JVector o = origin;
        JVector d = along;
        JVector normal;
        float lambda;
        // A triangle of scenery at the world's origin is tested as it lies, without moving the ray into
        // its body's frame and back (that frame is the world's: the answer is the same to the bit), and
        // without its bounds first: the test itself costs no more.
        if (_flat[s])
        {
            if (!_footprints[s].MayMeet(reach) || !accept(shape)) return;
            if (!_triangles[s].RayIntersect(o, d, JTriangle.CullMode.BackFacing, out normal, out lambda)) return;
        }
        else
        {
            if (!shape.WorldBoundingBox.RayIntersect(o, d, out var enter) || enter > hitDistance) return;
            if (!accept(shape) || !shape.RayCast(o, d, out normal, out lambda)) return;
        }
        if (lambda > hitDistance || lambda < 0f) return;
        hitShape = shape;
        hitNormal = normal;
        hitDistance = lambda;
    }

    /// <summary>A triangle of a mesh whose body sits at the world's origin unturned, in world coordinates.</summary>
    private static bool AsWorldTriangle(RigidBodyShape shape, out JTriangle triangle)
    {
        triangle = default;
        if (shape is not TriangleShape t || shape.RigidBody is not { } body) return false;
        if (body.Position != JVector.Zero || body.Orientation != JQuaternion.Identity) return false;
        ref readonly var corners = ref t.Mesh.Indices[t.Index];
        var vertices = t.Mesh.Vertices;
        triangle = new JTriangle(vertices[corners.IndexA], vertices[corners.IndexB], vertices[corners.IndexC]);
        return true;
    }

    private (int X, int Z) CellOf(float worldX, float worldZ) =>
        (Math.Clamp((int)Maths.Floor((worldX - _minX) / _cell), 0, _columns - 1),
         Math.Clamp((int)Maths.Floor((worldZ - _minZ) / _cell), 0, _rows - 1));

    /// <summary>The part of the ray (in distance along it) that lies over the grid, if any.</summary>
    private bool ClipToGrid(float gx, float gz, float dx, float dz, ref float tStart, float maxDistance, out float tEnd)
    {
        tEnd = maxDistance;
        return Clip(gx, dx, _columns, ref tStart, ref tEnd) && Clip(gz, dz, _rows, ref tStart, ref tEnd);
    }

    /// <summary>One shape's world bounds kept beside its index, so a cell's shapes are culled without touching them.</summary>
    private readonly struct Entry(in JBoundingBox box, int shape)
    {
        public readonly Vector3 Min = box.Min;
        public readonly Vector3 Max = box.Max;
        public readonly int Shape = shape;
    }

    private static bool Clip(float start, float delta, int size, ref float tStart, ref float tEnd)
    {
        if (delta == 0f) return start >= 0f && start <= size;
        var a = (0f - start) / delta;
        var b = (size - start) / delta;
        if (a > b) (a, b) = (b, a);
        tStart = Maths.Max(tStart, a);
        tEnd = Maths.Min(tEnd, b);
        return tStart <= tEnd;
    }
}
