using System.Numerics;

namespace Countersteer.Game.Content.Tracks;

/// <summary>An open centre line through control points (centripetal Catmull-Rom), sampled evenly by arc length.</summary>
internal sealed class OpenCurve
{
    private readonly Vector3[] _points;
    private readonly float _step;

    private OpenCurve(Vector3[] points, float step)
    {
        _points = points;
        _step = step;
    }

    /// <summary>The even samples, first and last control points included.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Length in metres.</summary>
    public float Length => (_points.Length - 1) * _step;

    public static OpenCurve Through(IReadOnlyList<Vector2> controls, float y, float spacing = 1f)
    {
        var cps = new Vector3[controls.Count];
        for (var i = 0; i < cps.Length; i++) cps[i] = new Vector3(controls[i].X, y, controls[i].Y);
        var fine = new List<Vector3>();
        for (var i = 0; i + 1 < cps.Length; i++)
        {
            // The ends are mirrored so the curve leaves its first point and reaches its last one straight.
            var p0 = i > 0 ? cps[i - 1] : 2f * cps[0] - cps[1];
            var p3 = i + 2 < cps.Length ? cps[i + 2] : 2f * cps[^1] - cps[^2];
            var steps = Math.Max(4, (int)(Vector3.Distance(cps[i], cps[i + 1]) / (spacing * 0.25f)));
            for (var s = 0; s < steps; s++) fine.Add(CatmullRom(p0, cps[i], cps[i + 1], p3, s / (float)steps));
        }
        fine.Add(cps[^1]);
        var cumulative = new float[fine.Count];
        for (var i = 1; i < fine.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(fine[i - 1], fine[i]);
        var total = cumulative[^1];
        var count = Math.Max(2, (int)Maths.Round(total / spacing) + 1);
        var step = total / (count - 1);
        var points = new Vector3[count];
        var j = 0;
        for (var k = 0; k < count; k++)
        {
            var d = k * step;
            while (j < fine.Count - 2 && cumulative[j + 1] < d) j++;
            var segment = cumulative[j + 1] - cumulative[j];
            var t = segment > 0f ? Math.Clamp((d - cumulative[j]) / segment, 0f, 1f) : 0f;
            points[k] = Vector3.Lerp(fine[j], fine[j + 1], t);
        }
        return new OpenCurve(points, step);
    }

    /// <summary>The point at a distance along the curve (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        var f = Math.Clamp(distance / _step, 0f, _points.Length - 1);
        var i = Math.Min((int)f, _points.Length - 2);
        return Vector3.Lerp(_points[i], _points[i + 1], f - i);
    }

    /// <summary>The unit direction at a distance along the curve.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var d = PointAt(distance + _step) - PointAt(distance - _step);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Horizontal distance from a point to the nearest sample.</summary>
    public float DistanceTo(Vector3 position)
    {
        var best = float.MaxValue;
        foreach (var p in _points)
        {
            var dx = p.X - position.X;
            var dz = p.Z - position.Z;
            best = Maths.Min(best, dx * dx + dz * dz);
        }
        return Maths.Sqrt(best);
    }

    /// <summary>Metres along the curve to the sample nearest a point (horizontally).</summary>
    public float DistanceAlong(Vector3 position)
    {
        var best = 0;
        var bestSq = float.MaxValue;
        for (var i = 0; i < _points.Length; i++)
        {
            var dx = _points[i].X - position.X;
            var dz = _points[i].Z - position.Z;
            var sq = dx * dx + dz * dz;
            if (sq >= bestSq) continue;
            bestSq = sq;
            best = i;
        }
        return best * _step;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + Maths.Max(Maths.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        var t1 = Knot(0f, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / t1 * p0 + u / t1 * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / t2 * a1 + u / t2 * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
