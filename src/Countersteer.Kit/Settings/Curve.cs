namespace Countersteer.Kit.Settings;

/// <summary>
/// A smooth curve through points, ordered by x. Between points it is a monotone cubic, so it never
/// overshoots the values it passes through (a torque curve stays within its peaks); outside the first
/// and last point it holds their values.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;
    private readonly float[] _tangents;

    /// <summary>Creates a curve through the given points (sorted by x here).</summary>
    public Curve(IEnumerable<CurveKey> keys)
    {
        _keys = keys.OrderBy(k => k.X).ToArray();
        _tangents = Tangents(_keys);
    }

    /// <summary>The points, ordered by x.</summary>
    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>The curve's value at x (0 for a curve without points).</summary>
    public float Evaluate(float x)
    {
        var n = _keys.Length;
        if (n == 0) return 0f;
        if (x <= _keys[0].X) return _keys[0].Y;
        if (x >= _keys[n - 1].X) return _keys[n - 1].Y;
        var hi = 1;
        while (_keys[hi].X < x) hi++;
        var lo = hi - 1;
        var a = _keys[lo];
        var b = _keys[hi];
        var h = b.X - a.X;
        if (h <= 0f) return b.Y;
        var t = (x - a.X) / h;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Y + (t3 - 2 * t2 + t) * h * _tangents[lo]
             + (-2 * t3 + 3 * t2) * b.Y + (t3 - t2) * h * _tangents[hi];
    }

    private static float[] Tangents(CurveKey[] k)
    {
        // Fritsch–Carlson: slopes from the neighbouring secants, flattened where the data turns.
        var n = k.Length;
        var m = new float[n];
        if (n < 2) return m;
        var d = new float[n - 1];
        for (var i = 0; i < n - 1; i++)
        {
            var h = k[i + 1].X - k[i].X;
            d[i] = h > 0f ? (k[i + 1].Y - k[i].Y) / h : 0f;
        }
        m[0] = d[0];
        m[n - 1] = d[n - 2];
        for (var i = 1; i < n - 1; i++) m[i] = d[i - 1] * d[i] <= 0f ? 0f : (d[i - 1] + d[i]) * 0.5f;
        for (var i = 0; i < n - 1; i++)
        {
            if (d[i] == 0f)
            {
                m[i] = 0f;
                m[i + 1] = 0f;
                continue;
            }
            var a = m[i] / d[i];
            var b = m[i + 1] / d[i];
            var s = a * a + b * b;
            if (s <= 9f) continue;
            var tau = 3f / Maths.Sqrt(s);
            m[i] = tau * a * d[i];
            m[i + 1] = tau * b * d[i];
        }
        return m;
    }
}
