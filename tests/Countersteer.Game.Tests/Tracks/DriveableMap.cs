/*
 * Turns box colliders into a flat grid of quarter-metre cells and answers by flood fill whether
 * two ground points are joined. The constructor stamps the chosen boxes, Wall adds cuts by hand,
 * and Connected searches the cells left open. Cells are only ever shut, not opened again, so cuts
 * must be made before asking and a different choice of boxes needs a new map.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;

namespace Countersteer.Game.Tests.Tracks;

/// <summary>
/// A top-down map of where a car fits between a scene's solid static boxes: each box is grown by half
/// a car's width and sampled at body height, so any gap a car cannot pass counts as shut.
/// </summary>
public sealed class DriveableMap
{
    private const float Cell = 0.25f;
    private const float HalfCarWidth = 0.9f;
    /// <summary>
    /// A world height, not one above the local ground: an upright box that ends below 0.6 m, or
    /// begins above it, shuts nothing.
    /// </summary>
    private const float BodyHeight = 0.6f;

    private readonly Vector2 _min;
    private readonly int _width;
    private readonly int _height;
    /// <summary>
    /// Stored row by row, with the cell at column x and row z at z * _width + x.
    /// </summary>
    private readonly bool[] _blocked;

    public DriveableMap(Runtime runtime, Vector2 min, Vector2 max, Func<CuboidCollider, bool> counts)
    {
        _min = min;
        _width = (int)((max.X - min.X) / Cell);
        _height = (int)((max.Y - min.Y) / Cell);
        _blocked = new bool[_width * _height];
        // Triggers do not stop a car, and a box with a body may move, so neither belongs on a
        // fixed map; the caller's filter decides on the rest.
        foreach (var box in runtime.FindComponents<CuboidCollider>())
            if (!box.IsTrigger && box.Body is null && counts(box)) Stamp(box);
    }

    /// <summary>Shuts a straight line between two ground points (a cut across a road).</summary>
    public void Wall(Vector2 from, Vector2 to)
    {
        // Samples lie at most half a cell apart, and the added one keeps the division below from
        // being by zero when both points are the same.
        var steps = (int)(Vector2.Distance(from, to) / (Cell * 0.5f)) + 1;
        for (var s = 0; s <= steps; s++)
        {
            var p = Vector2.Lerp(from, to, s / (float)steps);
            // Each sample shuts a block of five by five cells, which makes the cut thick enough
            // that the search cannot slip through a slanted line.
            for (var dx = -2; dx <= 2; dx++)
                for (var dz = -2; dz <= 2; dz++)
                    Block(Index(p) + dz * _width + dx);
        }
    }

    /// <summary>Whether a car can get from one ground point to another.</summary>
    public bool Connected(Vector2 from, Vector2 to)
    {
        var start = Index(from);
        var goal = Index(to);
        if (_blocked[start] || _blocked[goal]) return false;
        var seen = new bool[_blocked.Length];
        var queue = new Queue<int>();
        queue.Enqueue(start);
        seen[start] = true;
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            if (i == goal) return true;
            var x = i % _width;
            // The column checks keep a step left or right from wrapping into the neighbouring row;
            // steps off the top or bottom fall outside the array and are skipped below.
            foreach (var n in new[] { x > 0 ? i - 1 : -1, x < _width - 1 ? i + 1 : -1, i - _width, i + _width })
            {
                if (n < 0 || n >= _blocked.Length || seen[n] || _blocked[n]) continue;
                // Marked on entering the queue, not on leaving it, so a cell is queued once at
                // most.
                seen[n] = true;
                queue.Enqueue(n);
            }
        }
        return false;
    }

    private void Stamp(CuboidCollider box)
    {
        var t = box.Transform;
        var half = box.Size * 0.5f;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        // The three low bits of c pick the signs of a corner: c = 5 gives +X, -Y, +Z.
        for (var c = 0; c < 8; c++)
        {
            var corner = box.Centre + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            var w = t.TransformPoint(corner);
            lo = Vector2.Min(lo, new Vector2(w.X, w.Z));
            hi = Vector2.Max(hi, new Vector2(w.X, w.Z));
        }
        // This rectangle only limits which cells are tried; the test in the loop decides.
        lo -= new Vector2(HalfCarWidth);
        hi += new Vector2(HalfCarWidth);
        var x0 = Math.Max(0, (int)((lo.X - _min.X) / Cell));
        var x1 = Math.Min(_width - 1, (int)((hi.X - _min.X) / Cell));
        var z0 = Math.Max(0, (int)((lo.Y - _min.Y) / Cell));
        var z1 = Math.Min(_height - 1, (int)((hi.Y - _min.Y) / Cell));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var world = new Vector3(_min.X + (x + 0.5f) * Cell, BodyHeight, _min.Y + (z + 0.5f) * Cell);
                // Testing the cell's centre in the box's own axes lets a turned box shut its true
                // footprint instead of its larger bounding rectangle.
                var local = t.InverseTransformPoint(world) - box.Centre;
                if (Maths.Abs(local.Y) <= half.Y && Maths.Abs(local.X) <= half.X + HalfCarWidth && Maths.Abs(local.Z) <= half.Z + HalfCarWidth)
                    _blocked[z * _width + x] = true;
            }
        }
    }

    /// <summary>
    /// Points off the map land on the nearest edge cell, so the index is in range for any map with
    /// at least one cell.
    /// </summary>
    private int Index(Vector2 p) =>
        Math.Clamp((int)((p.Y - _min.Y) / Cell), 0, _height - 1) * _width + Math.Clamp((int)((p.X - _min.X) / Cell), 0, _width - 1);

    private void Block(int i)
    {
        if (i >= 0 && i < _blocked.Length) _blocked[i] = true;
    }
}
