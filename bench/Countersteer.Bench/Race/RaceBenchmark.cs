using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;
using Countersteer.Testing;

namespace Countersteer.Bench.Race;

/// <summary>
/// N AI cars on a circuit for S simulated seconds, headless. One frame is run per fixed step, so the
/// frame's cost is the step's: printed as median and p99 in microseconds, with simulated seconds per
/// wall second and the managed bytes allocated per step after the warm-up.
/// </summary>
internal static class RaceBenchmark
{
    public static int Run(string[] args)
    {
        var cars = 8;
        var seconds = 60.0;
        var track = "Track01";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cars" when i + 1 < args.Length && int.TryParse(args[i + 1], out var c) && c >= 1: cars = c; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--track" when i + 1 < args.Length: track = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Countersteer.Bench race [--cars N] [--seconds S] [--track NAME]");
                    return 2;
            }
        }

        var host = TestHost.Start(seed: 1, attach: GameContent.Register);
        var runtime = host.Runtime;
        var preset = SettingsAccess.GameSettings.Tracks.FirstOrDefault(t => t.SceneName == track || t.TrackName == track);
        if (preset is null)
        {
            Console.Error.WriteLine($"unknown track '{track}'");
            return 2;
        }
        RaceLaunchParams.LoadingTrack = preset;
        RaceLaunchParams.PlayerCar = SettingsAccess.GameSettings.Cars[0];
        RaceLaunchParams.AIsCountOverride = cars - 1;
        runtime.Scenes.Survivors.CreateObject("AutoDrive").AddComponent<AutoDrive>();
        // The track alone: the race's simulation without the HUD on top.
        SceneLoader.LoadScene(preset.SceneName!);
        host.RunUntil(() => SceneLoader.IsLoaded && GameController.Instance is not null, 600);
        host.FrameTime = runtime.Time.FixedDelta;
        host.RunSeconds(4f); // countdown and JIT warm-up

        var steps = (int)(seconds / runtime.Time.FixedDelta);
        var times = new double[steps];
        var watch = new Stopwatch();
        var wall = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds * 1000.0;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var wallSeconds = wall.Elapsed.TotalSeconds;
        Array.Sort(times);

        Console.WriteLine($"race benchmark: {GameController.AllCars.Count} cars on {preset.TrackName}, {seconds:0} s simulated at {1.0 / runtime.Time.FixedDelta:0} Hz");
        Console.WriteLine($"  fixed step: median {times[steps / 2]:0.0} us, p99 {times[(int)(steps * 0.99)]:0.0} us, max {times[^1]:0.0} us");
        Console.WriteLine($"  speed: {seconds / wallSeconds:0.0} simulated seconds per wall second");
        Console.WriteLine($"  allocated: {(double)allocated / steps:0.0} bytes per step");
        if (GameController.Instance is DriftController drift)
            foreach (var s in drift.AllCarsStatistics)
                Console.WriteLine($"  {s.PlayerName,-14} score {s.TotalScore,9:0}  lap {s.Progress.CurrentLap}  progress {s.Progress.Progress,8:0} m");
        return 0;
    }
}
