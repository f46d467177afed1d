using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class AiLapTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(Circuits.All), MemberType = typeof(Circuits))]
    public void EveryAiCarGetsRoundALapPastTheSetPieces(string scene)
    {
        var rig = new TrackRig(scene, aiCars: 3);
        rig.Start();
        var startedAt = rig.Runtime.Time.Now;
        var ai = GameController.AllCars.Where(c => c.GetComponent<AiDriver>() is not null).ToList();
        Assert.Equal(3, ai.Count);
        // The scenery stands off the road: no car should meet any of it on its way round.
        var propHits = new List<string>();
        foreach (var car in ai)
            car.CollisionAction += hit => { if (hit.Layer == TrackBuilder.PropLayer) propHits.Add($"{car.Name} into {hit.Other.Name} at {car.Transform.Position}"); };
        var laps = new double?[ai.Count];
        var done = rig.Host.RunUntil(() =>
        {
            for (var i = 0; i < ai.Count; i++)
                if (laps[i] is null && ai[i].GetComponent<RaceProgress>()!.CompletedLaps >= 1) laps[i] = rig.Runtime.Time.Now - startedAt;
            return laps.All(l => l is not null);
        }, maxFrames: 18_000);
        for (var i = 0; i < ai.Count; i++)
        {
            var progress = ai[i].GetComponent<RaceProgress>()!;
            output.WriteLine($"{scene} AI {i}: first lap {(laps[i] is { } t ? $"{t:F1} s" : "not done")}, progress {progress.Progress:F0} of {rig.Path.Length:F0} m, put back on the road {ai[i].GetComponent<AiDriver>()!.Rescues} times");
        }
        Assert.True(done, "an AI car did not complete a lap in three minutes");
        // A spin now and then (on ice, say) is put right by a rescue; a corner that spins every car
        // off the road is a fault of the track or of how the AI takes it.
        var rescues = ai.Sum(c => c.GetComponent<AiDriver>()!.Rescues);
        Assert.True(rescues <= 1, $"{scene}: the AI put its cars back on the road {rescues} times in their first lap");
        Assert.True(propHits.Count == 0, "cars ran into the scenery: " + string.Join("; ", propHits));

        // A figure, not a check: what a racing frame of the whole scene allocates, set pieces included.
        const int frames = 300;
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(frames);
        output.WriteLine($"{scene}: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:F0} bytes per frame while racing");
    }
}
