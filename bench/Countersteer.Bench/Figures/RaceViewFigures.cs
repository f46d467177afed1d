/*
 * Runs the same scripted driving on two rigs, one loading only the race and one the whole view,
 * and prints the bytes each allocates per frame. The difference between the two figures is what
 * the view adds.
 */
using System.Numerics;
using Countersteer.Game.Race;
using Countersteer.Game.Tests.Raceview;

namespace Countersteer.Bench.Figures;

/// <summary>What a race frame allocates with the race view on top, while the read-outs change every frame.</summary>
internal static class RaceViewFigures
{
    public static int Run()
    {
        var bare = Measure(new RaceViewRig(ais: 3), rig => rig.Race.Load());
        var full = Measure(new RaceViewRig(ais: 3), rig => rig.Load());
        // Falls back to 0 when the controller is no DriftController or the player is not drifting,
        // so a printed 0 means the drift read-out was not running.
        var drifting = GameController.Instance is DriftController { PlayerCarStatistics: { IsDrift: true } stats } ? stats.CurrentScore : 0f;
        Console.WriteLine($"bytes per frame, drifting at changing speed: track only {bare:F1}, with the race view {full:F1} (running drift {drifting:F0})");
        return 0;
    }

    private static double Measure(RaceViewRig rig, Action<RaceViewRig> load)
    {
        load(rig);
        rig.Host.RunSeconds(3.1f); // the countdown
        var car = GameController.PlayerCar!;
        void Frame(int i)
        {
            var speed = 15f + i % 40;
            // At i = 100 this gives speed 35, 3000 rpm and gear 2. Speed and rpm repeat every 80
            // frames and gear every 450, so the 600 unmeasured frames cover both cycles.
            CarReadouts.Set(car, new Vector3(0f, 0f, speed), rpm: 2000f + 50f * (i % 80), gear: 1 + i / 90 % 5, slipAngle: 35f);
            rig.Host.Step();
        }
        for (var i = 0; i < 600; i++) Frame(i); // every read-out value has been shown once
        const int frames = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame(i);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
