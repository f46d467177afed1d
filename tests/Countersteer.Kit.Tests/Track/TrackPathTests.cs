/*
 * Checks the geometry of TrackPath, a closed loop through control points on which places are given
 * as a distance along it. Most tests use a circle, where the right answer is plain arithmetic:
 * distance is angle times radius. Distances beyond either end wrap round, and several tests cross
 * that seam on purpose.
 */
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Kit.Track;
using Countersteer.Testing;

namespace Countersteer.Kit.Tests.Track;

public sealed class TrackPathTests
{
    /// <summary>
    /// Points are spaced evenly from (radius, 0, 0) towards +Z, without repeating the first at the
    /// end, as the path closes itself. They are added before Instantiate, whose result is the path
    /// under test.
    /// </summary>
    private static TrackPath Circle(float radius, int points)
    {
        var host = TestHost.Start();
        var scene = host.Runtime.Scenes.CreateEmpty("Test");
        var obj = new Countersteer.Engine.SceneObject("path");
        var path = obj.AddComponent<TrackPath>();
        for (var i = 0; i < points; i++)
        {
            var a = i * Maths.Tau / points;
            path.ControlPoints.Add(new Vector3(Maths.Cos(a) * radius, 0f, Maths.Sin(a) * radius));
        }
        return host.Runtime.Instantiate(path);
    }

    [Fact]
    public void ACircleHasItsCircumferenceAndPointsOnIt()
    {
        var path = Circle(50f, 16);
        // Allows 312.6 to 315.7. Straight lines between the 16 points would total about 312.1 and
        // fail, so the path must really curve.
        Assert.InRange(path.Length, Maths.Tau * 50f * 0.995f, Maths.Tau * 50f * 1.005f);
        for (var d = 0f; d < path.Length; d += 17.3f)
            Assert.InRange(path.PointAt(d).Length(), 49.6f, 50.4f);
        Assert.Equal(path.PointAt(10f), path.PointAt(10f + path.Length));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(2.5f)]
    [InlineData(6.1f)]
    public void ClosestDistanceRoundTripsWithPointAt(float angle)
    {
        var path = Circle(50f, 16);
        var d = path.ClosestDistance(path.PointAt(angle * 50f) + new Vector3(0f, 3f, 0f));
        // Shifting by half a lap before Wrap and back afterwards gives a signed difference. At
        // angle 0 a result just short of Length then counts as slightly negative, not as a whole
        // lap off.
        Assert.InRange(Maths.Abs(path.Wrap(d - angle * 50f + path.Length / 2f) - path.Length / 2f), 0f, 0.3f);
        // The windowed search near a hint finds the same place.
        Assert.InRange(Maths.Abs(path.Wrap(path.ClosestDistance(path.PointAt(angle * 50f), angle * 50f + 5f) - angle * 50f + 1f) - 1f), 0f, 0.3f);
    }

    [Fact]
    public void DirectionFollowsTheDrivingOrderAndOffsetsAreSigned()
    {
        var path = Circle(50f, 16);
        // Control points run counter-clockwise seen from above (+X towards +Z).
        var dir = path.DirectionAt(0f);
        Assert.True(dir.Z > 0.95f, $"direction {dir}");
        Assert.True(path.LateralOffset(new Vector3(55f, 0f, 0f), 0f) > 4.5f); // right of +Z is +X, as Transform.Right
        Assert.True(path.LateralOffset(new Vector3(45f, 0f, 0f), 0f) < -4.5f);
        Assert.Equal(10f, path.DistanceAhead(path.Length - 5f, 5f), 3);
    }

    [Fact]
    public void TurnOverASpanMatchesTheDirectionsAtItsEnds()
    {
        // A rounded square: straights and bends of changing radius, read across the wrap too.
        var host = TestHost.Start();
        host.Runtime.Scenes.CreateEmpty("Test");
        var obj = new Countersteer.Engine.SceneObject("path");
        var square = obj.AddComponent<TrackPath>();
        square.ControlPoints.AddRange([new(0f, 0f, 0f), new(60f, 0f, 0f), new(80f, 0f, 20f), new(80f, 0f, 80f), new(20f, 0f, 80f), new(0f, 0f, 60f)]);
        var path = host.Runtime.Instantiate(square);
        foreach (var span in new[] { 5f, 12f })
        {
            // Starts before 0 and runs past Length, so either end of the span crosses the seam.
            for (var d = -20f; d < path.Length + 20f; d += 0.37f)
            {
                // Rounding can push the dot product just over 1, where Acos gives NaN, hence the
                // clamp below.
                var dot = Vector3.Dot(path.DirectionAt(d - span), path.DirectionAt(d));
                var measured = Maths.Acos(Math.Clamp(dot, -1f, 1f));
                Assert.InRange(path.TurnOver(span, d) - measured, -0.01f, 0.01f);
            }
        }
        // On a circle the turn over a span is the span over the radius.
        Assert.InRange(Circle(50f, 16).TurnOver(5f, 33f), 0.095f, 0.105f);
    }
}
