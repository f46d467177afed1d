using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// The three edges of a triangle's shadow on the ground, as outward lines of unit normal. A long,
/// thin road triangle laid across the axes has bounds far larger than itself: a wheel's ray lies
/// inside the bounds of ten such triangles and over one or two of them. A ray whose box lies wholly
/// beyond one edge cannot meet the triangle; that is told with a few products instead of the full
/// test. Only a box beyond an edge by more than <see cref="Margin"/> is ruled out, so rounding never
/// drops a hit; a triangle seen edge-on from above has no shadow to test and always passes.
/// </summary>
internal readonly struct FootprintEdges
{
    /// <summary>Metres a ray's box must lie beyond an edge to be ruled out (far above rounding at track sizes).</summary>
    private const float Margin = 1e-3f;

    private readonly float _ax, _az, _ac, _bx, _bz, _bc, _cx, _cz, _cc;
    private readonly bool _usable;

    private FootprintEdges(in JVector a, in JVector b, in JVector c)
    {
        // Doubles for the set-up so the lines are as exact as the corners allow.
        var area = ((double)b.X - a.X) * ((double)c.Z - a.Z) - ((double)b.Z - a.Z) * ((double)c.X - a.X);
        if (Math.Abs(area) < 1e-9)
        {
            this = default;
            return;
        }
        var winding = Math.Sign(area);
        (_ax, _az, _ac) = Edge(a, b, winding);
        (_bx, _bz, _bc) = Edge(b, c, winding);
        (_cx, _cz, _cc) = Edge(c, a, winding);
        _usable = true;
    }

    public static FootprintEdges Of(in JTriangle triangle) => new(triangle.V0, triangle.V1, triangle.V2);

    /// <summary>False only when the ray's box lies wholly outside the triangle's shadow.</summary>
    public bool MayMeet(in RayReach reach)
    {
        if (!_usable) return true;
        return !Beyond(_ax, _az, _ac, reach) && !Beyond(_bx, _bz, _bc, reach) && !Beyond(_cx, _cz, _cc, reach);
    }

    /// <summary>Whether the box's corner nearest the inside still lies past the edge's line.</summary>
    private static bool Beyond(float nx, float nz, float c, in RayReach reach)
    {
        var x = nx > 0f ? reach.Low.X : reach.High.X;
        var z = nz > 0f ? reach.Low.Z : reach.High.Z;
        return nx * x + nz * z - c > Margin;
    }

    /// <summary>The outward unit normal of the edge from p to q on the ground, and its offset.</summary>
    private static (float X, float Z, float Offset) Edge(in JVector p, in JVector q, int winding)
    {
        var dx = (double)q.X - p.X;
        var dz = (double)q.Z - p.Z;
        var length = Math.Sqrt(dx * dx + dz * dz);
        // Counter-clockwise (in x, z) corners have the inside on the left of each edge.
        var nx = winding * dz / length;
        var nz = winding * -dx / length;
        return ((float)nx, (float)nz, (float)(nx * p.X + nz * p.Z));
    }
}
