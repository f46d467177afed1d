using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Race;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class GridDriftTests
{
    /// <summary>
    /// Harbour Loop's kept Kestrel script, driven from the second slot of a three-AI grid: the car
    /// starts on a wider line, so its slide meets the first bend's barrier. The crash ends the drift,
    /// and the drift still counts: its points without the multiplier.
    /// </summary>
    [Fact]
    public void ADriftThatEndsInTheBarrierStillBanksItsPoints()
    {
        var rig = new TrackRig("Track01", aiCars: 3, seed: 1); // the rig races the first car, Kestrel
        Assert.Equal("Kestrel", Kit.RaceLaunchParams.PlayerCar!.CarCaption);
        var script = InputScript.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scripts", "drift-Track01-Kestrel.txt")));
        var placed = false;
        var host = rig.Host;
        while (host.Runtime.Time.RealNow < 24.0)
        {
            script.Apply(host.Runtime.Time.RealNow + host.FrameTime, host.Input, host.Runtime);
            host.Step();
            if (!placed && GameController.PlayerCar is { } player && GameController.AllCars.Count == 4)
            {
                placed = true;
                SwapOnto(player, rig.Controller.CarPositions[1].Position);
            }
            if (script.WaitsForStart && GameController.RaceIsStarted) script.MarkStart(host.Runtime.Time.RealNow);
        }
        var stats = rig.Controller.PlayerCarStatistics!;
        Assert.True(placed);
        Assert.Equal(DriftEnd.Crashed, stats.LastEnd);
        Assert.StartsWith("Barrier", stats.LastCrashInto?.Name);
        Assert.True(stats.TotalScore > 500f, $"banked {stats.TotalScore:0}");
    }

    // The car standing on the slot and the player's car change places on the grid before the start.
    private static void SwapOnto(Vehicle player, Vector3 slot)
    {
        var other = GameController.AllCars.Single(c => Vector2.Distance(new(c.Transform.Position.X, c.Transform.Position.Z), new(slot.X, slot.Z)) < 1f);
        if (other == player) return;
        (player.Transform.Position, other.Transform.Position) = (other.Transform.Position, player.Transform.Position);
        (player.Transform.Rotation, other.Transform.Rotation) = (other.Transform.Rotation, player.Transform.Rotation);
    }
}
