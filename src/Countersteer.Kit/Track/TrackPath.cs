using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Kit.Track;

/// <summary>
/// A closed centre line through control points (a centripetal Catmull-Rom loop), sampled evenly by
/// arc length. Answers where along the loop a point is, and where a given distance along it lies.
/// Things to be aware of: distances wrap at <see cref="Length"/>; queries allocate nothing.
/// </summary>
public sealed class TrackPath : Component
{
    /// <summary>Control points of the loop in world space, in driving order.</summary>
    public List<Vector3> ControlPoints = new();

    /// <summary>Spacing of the arc-length samples in metres.</summary>
    public float SampleSpacing = 1f;

    /// <summary>
    /// The lowest height a sample may take (the ground the loop is laid on), or none. The curve through
    /// the control points swings past their heights next to a rise (a road climbing away from a flat
    /// run dips first), which would take a road laid along it under the ground.
    /// </summary>
    public float? Floor;

    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _distances = Array.Empty<float>();
    // The turn over a span ending at each sample, made on the first ask for that span.
    private float[] _turns = Array.Empty<float>();
    private float _turnSpan;

    /// <summary>Length of the loop in metres.</summary>
    public float Length { get; private set; }

    /// <summary>The evenly spaced samples of the loop (the last one is not repeated).</summary>
    public ReadOnlySpan<Vector3> Samples => _points;

    /// <summary>Whether the path has been built from at least three control points.</summary>
    public bool IsBuilt => _points.Length >= 3;

    protected override void OnCreated()
    {
        if (!IsBuilt) Build();
    }

    /// <summary>Samples the loop again from <see cref="ControlPoints"/>.</summary>
    public void Build()
    {
        _turns = Array.Empty<float>();
        if (ControlPoints.Count < 3)
        {
            RuntimeOrNull?.Log.Error($"TrackPath '{SceneObject.Name}' needs at least 3 control points, has {ControlPoints.Count}");
            _points = Array.Empty<Vector3>();
            _distances = Array.Empty<float>();
            Length = 0f;
            return;
        }
        // Fine pass along the curve, then resample at even spacing so lookups are index arithmetic.
        var fine = new List<Vector3>();
        var n = ControlPoints.Count;
        for (var i = 0; i < n; i++)
        {
            var p0 = ControlPoints[(i - 1 + n) % n];
            var p1 = ControlPoints[i];
            var p2 = ControlPoints[(i + 1) % n];
            var p3 = ControlPoints[(i + 2) % n];
            var steps = Math.Max(4, (int)(Vector3.Distance(p1, p2) / (SampleSpacing * 0.25f)));
            for (var s = 0; s < steps; s++) fine.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        var total = 0f;
        var cumulative = new float[fine.Count + 1];
        for (var i = 0; i < fine.Count; i++)
        {
            total += Vector3.Distance(fine[i], fine[(i + 1) % fine.Count]);
            cumulative[i + 1] = total;
        }
        Length = total;
        var count = Math.Max(3, (int)Maths.Round(total / SampleSpacing));
        _points = new Vector3[count];
        _distances = new float[count];
        var j = 0;
        for (var k = 0; k < count; k++)
        {
            var d = k * total / count;
            while (j < fine.Count - 1 && cumulative[j + 1] < d) j++;
            var segment = cumulative[j + 1] - cumulative[j];
            var t = segment > 0f ? (d - cumulative[j]) / segment : 0f;
            _points[k] = Vector3.Lerp(fine[j], fine[(j + 1) % fine.Count], t);
            if (Floor is { } floor && _points[k].Y < floor) _points[k].Y = floor;
            _distances[k] = d;
        }
    }

    /// <summary>Wraps a distance into [0, Length).</summary>
    public float Wrap(float distance)
    {
        if (Length <= 0f) return 0f;
        var d = distance % Length;
        return d < 0f ? d + Length : d;
    }

    /// <summary>The point at a distance along the loop.</summary>
    public Vector3 PointAt(float distance)
    {
        if (!IsBuilt) return Vector3.Zero;
        var step = Length / _points.Length;
        var f = Wrap(distance) / step;
        var i = (int)f;
        if (i >= _points.Length) i = _points.Length - 1;
        return Vector3.Lerp(_points[i], _points[(i + 1) % _points.Length], f - i);
    }

    /// <summary>The unit driving direction at a distance along the loop.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var step = IsBuilt ? Length / _points.Length : 1f;
        var d = PointAt(distance + step) - PointAt(distance - step);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>
    /// Radians the driving direction turns over the <paramref name="span"/> metres of the loop that
    /// end at <paramref name="distance"/>, read between the samples of a table made once for that span
    /// (the AI asks this many times a step).
    /// </summary>
    public float TurnOver(float span, float distance)
    {
        if (!IsBuilt) return 0f;
        if (_turns.Length != _points.Length || _turnSpan != span) BuildTurns(span);
        var f = Wrap(distance) / (Length / _points.Length);
        var i = (int)f;
        if (i >= _turns.Length) i = _turns.Length - 1;
        var next = i + 1 == _turns.Length ? 0 : i + 1;
        return _turns[i] + (_turns[next] - _turns[i]) * (f - i);
    }

    private void BuildTurns(float span)
    {
        var turns = new float[_points.Length];
        var step = Length / _points.Length;
        for (var k = 0; k < turns.Length; k++)
        {
            var dot = Vector3.Dot(DirectionAt(k * step - span), DirectionAt(k * step));
            turns[k] = Maths.Acos(Math.Clamp(dot, -1f, 1f));
        }
        _turnSpan = span;
        _turns = turns;
    }

    /// <summary>
    /// The distance along the loop of the sample nearest to <paramref name="position"/> (horizontal
    /// distance). With a hint (the last known distance) only a window around it is searched, which is
    /// what moving cars want; without one the whole loop is searched.
    /// </summary>
    public float ClosestDistance(Vector3 position, float? hint = null, float window = 40f)
    {
        if (!IsBuilt) return 0f;
        var count = _points.Length;
        var step = Length / count;
        int from, span;
        if (hint is { } h && window * 2f < Length)
        {
            span = (int)(window * 2f / step) + 1;
            from = (int)(Wrap(h - window) / step);
        }
        else
        {
            from = 0;
            span = count;
        }
        var best = from % count;
        var bestSq = float.MaxValue;
        for (var k = 0; k < span; k++)
        {
            var i = (from + k) % count;
            var dx = _points[i].X - position.X;
            var dz = _points[i].Z - position.Z;
            var sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        // Refine between the neighbouring samples by projecting onto the two segments.
        var prev = _points[(best - 1 + count) % count];
        var at = _points[best];
        var next = _points[(best + 1) % count];
        var forward = Project(at, next, position);
        var back = Project(prev, at, position);
        var baseDistance = _distances[best];
        return forward.DistSq <= back.DistSq
            ? Wrap(baseDistance + forward.T * step)
            : Wrap(baseDistance - (1f - back.T) * step);
    }

    /// <summary>Signed distance from the centre line, positive to the right of the driving direction (right of +Z is +X).</summary>
    public float LateralOffset(Vector3 position, float distance)
    {
        var centre = PointAt(distance);
        var dir = DirectionAt(distance);
        var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
        return Vector3.Dot(position - centre, right);
    }

    /// <summary>Forward distance from <paramref name="from"/> to <paramref name="to"/> along the loop, in [0, Length).</summary>
    public float DistanceAhead(float from, float to) => Wrap(to - from);

    private static (float T, float DistSq) Project(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var lenSq = ab.LengthSquared();
        var t = lenSq > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / lenSq, 0f, 1f) : 0f;
        return (t, (ap - ab * t).LengthSquared());
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation: no cusps or loops at uneven control spacing.
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + Maths.Max(Maths.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
