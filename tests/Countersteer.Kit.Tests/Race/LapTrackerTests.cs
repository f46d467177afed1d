/*
 * Checks how LapTracker turns positions along a closed track into signed progress and a lap count
 * that never falls when the car reverses. Place sets a start or reset position, and Advance then
 * follows the car in small moves.
 */
using Countersteer.Kit.Race;

namespace Countersteer.Kit.Tests.Race;

public sealed class LapTrackerTests
{
    private static void Drive(LapTracker t, float from, float to, float step = 2f)
    {
        var dir = Maths.Sign(to - from);
        for (var d = from; dir > 0 ? d <= to : d >= to; d += step * dir) t.Advance(d);
    }

    [Fact]
    public void StartingBehindTheLineLapsCountOnEachForwardCrossing()
    {
        var t = new LapTracker(length: 100f, laps: 2);
        t.Place(95f); // grid slot 5 m behind the line
        Assert.Equal(-5f, t.Progress);
        // The 2 m steps stop at 99, so the line is crossed by the 0 of the next drive. That brings
        // progress from -1 to 0 and completes no lap.
        Drive(t, 95f, 100f);
        Assert.Equal((0, 1), (t.CompletedLaps, t.CurrentLap));
        Drive(t, 0f, 99f);
        Assert.Equal(0, t.CompletedLaps);
        Assert.Equal(1, t.Advance(101f));
        Drive(t, 101f, 199f);
        Assert.False(t.ReachedFinish);
        t.Advance(200.5f);
        Assert.True(t.ReachedFinish);
        Assert.Equal(2, t.CompletedLaps);
    }

    [Fact]
    public void ReversingOverTheLineTakesProgressBackAndRecrossingDoesNotCountTwice()
    {
        var t = new LapTracker(100f, 3);
        t.Place(0f);
        Drive(t, 0f, 104f);
        Assert.Equal(1, t.CompletedLaps);
        Drive(t, 104f, 90f);
        Assert.InRange(t.Progress, 89f, 91f);
        Assert.Equal(1, t.CompletedLaps);
        Drive(t, 90f, 110f);
        Assert.Equal(1, t.CompletedLaps);
    }

    [Fact]
    public void AResetPlacementKeepsTheLapItWasOn()
    {
        var t = new LapTracker(100f, 3);
        t.Place(0f);
        Drive(t, 0f, 150f);
        t.Place(148f);
        Assert.InRange(t.Progress, 147.9f, 148.1f);
        // On this track 2 could mean 2, 102 or 202. From 148 the nearest is 102, 46 m away against
        // 54 m for 202.
        t.Place(2f); // a reset just past the line on the same lap
        Assert.InRange(t.Progress, 101.9f, 102.1f);
    }
}
