using System.Numerics;
using Countersteer.Kit.Race;
using Countersteer.Kit.Tests.Vehicles;
using Xunit.Abstractions;

namespace Countersteer.Kit.Tests.Race;

/// <summary>A car's drift statistics over a scripted drift on open ground.</summary>
[Collection("Kit statics")]
public sealed class DriftStatsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Up to 70 km/h, a handbrake flick on right lock and the throttle held: the drift is running. Put
    /// back on the road then (the AI's rescue, the player's key), the car loses it, as in a crash; left
    /// alone, it banks it once the car brakes out of the slide.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADriftRunningWhenTheCarIsPutBackIsLost(bool putBack)
    {
        using var rig = new CarRig();
        var car = rig.AddCar(0, new Vector3(0f, 0.05f, 0f));
        var stats = new DriftStats(car, "player", isLocalCar: true);
        rig.Race.Stats.Add(stats);
        rig.Seconds(0.5f);
        rig.Race.Begin();
        car.UpdateControls(0f, 1f, false);
        Assert.True(rig.Host.RunUntil(() => car.SpeedInHour >= 70f, 2000));
        rig.Drive(car, 1f, 1f, true, 0.5f);
        rig.Drive(car, 0f, 1f, false, 1f);
        var running = stats.CurrentScore;
        Assert.True(stats.IsDrift, "the flick started a drift");
        if (putBack) car.ResetPosition();
        rig.Drive(car, 0f, -1f, false, 3f);
        rig.Drive(car, 0f, 0f, false, 1.5f);
        output.WriteLine($"put back {putBack}: running drift {running:F0} points, then total {stats.TotalScore:F0}, last end {stats.LastEnd}");
        Assert.Equal(putBack ? DriftEnd.Crashed : DriftEnd.Banked, stats.LastEnd);
        if (putBack) Assert.Equal(0f, stats.TotalScore);
        else Assert.True(stats.TotalScore >= running);
        Assert.Null(stats.LastCrashInto);
    }
}
