using System.Diagnostics;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Track;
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
        if (BenchRace.RaceOptions(args, "race") is not { } options) return 2;
        var (cars, seconds, track, seed) = options;

        var host = TestHost.Start(seed: seed, attach: GameContent.Register);
        var runtime = host.Runtime;
        var preset = BenchRace.Track(track);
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
        PlaceBeyondTheGrid(runtime);
        host.FrameTime = runtime.Time.FixedDelta;
        host.RunSeconds(4f); // countdown and JIT warm-up

        var steps = (int)(seconds / runtime.Time.FixedDelta);
        var times = new double[steps];
        var watch = new Stopwatch();
        var wall = Stopwatch.StartNew();
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var lapStep = -1;
        var lapBytes = 0L;
        for (var i = 0; i < steps; i++)
        {
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds * 1000.0;
            if (lapStep < 0 && LeaderLap() >= 2)
            {
                lapStep = i;
                lapBytes = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var lapTotal = GC.GetAllocatedBytesForCurrentThread() - lapBytes;
        var afterLap = lapStep < 0 ? -1 : lapTotal / (double)Math.Max(1, steps - lapStep);
        var wallSeconds = wall.Elapsed.TotalSeconds;
        var processorSeconds = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalSeconds;
        Array.Sort(times);

        Console.WriteLine($"race benchmark: {GameController.AllCars.Count} cars on {preset.TrackName}, {seconds:0} s simulated at {1.0 / runtime.Time.FixedDelta:0} Hz");
        Console.WriteLine($"  fixed step: median {times[steps / 2]:0.0} us, p99 {times[(int)(steps * 0.99)]:0.0} us, max {times[^1]:0.0} us");
        Console.WriteLine($"  speed: {seconds / wallSeconds:0.0} simulated seconds per wall second");
        // Processor time leaves out the waits for a core, which swamp the wall clock on a shared machine.
        Console.WriteLine($"  processor: {processorSeconds * 1e6 / steps:0.0} us per step, all threads ({seconds / processorSeconds:0.0} simulated seconds per processor second)");
        Console.WriteLine($"  allocated: {(double)allocated / steps:0.0} bytes per step; after the leader's first lap: "
            + (afterLap < 0 ? "no lap completed" : $"{afterLap:0.00} bytes per step ({lapTotal} bytes over {steps - lapStep} steps)"));
        PrintRayFigures(runtime);
        if (GameController.Instance is DriftController drift)
            foreach (var s in drift.AllCarsStatistics)
                Console.WriteLine($"  {s.PlayerName,-14} score {s.TotalScore,9:0}  lap {s.Progress.CurrentLap}  progress {s.Progress.Progress,8:0} m");
        return 0;
    }

    /// <summary>
    /// A field larger than the track's grid is not placed by the race (it says so and leaves every car
    /// where it was made, all in one heap): here the grid goes on behind its last slot in the same
    /// pattern, two abreast every five metres, so a large field starts as a small one does.
    /// </summary>
    private static void PlaceBeyondTheGrid(Runtime runtime)
    {
        var cars = GameController.AllCars;
        var slots = GameController.Instance!.CarPositions;
        if (cars.Count <= slots.Count || runtime.FindComponent<TrackPath>() is not { } path) return;
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            car.ResetPosition();
            if (i < slots.Count)
            {
                car.Transform.Position = slots[i].Position;
                car.Transform.Rotation = slots[i].Rotation;
                continue;
            }
            var d = path.Wrap(-8f - i * 5f);
            var dir = path.DirectionAt(d);
            var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            car.Transform.Position = path.PointAt(d) + right * (i % 2 == 0 ? -3f : 3f) + new Vector3(0f, 0.6f, 0f);
            car.Transform.Rotation = MathUtil.LookRotation(dir, new Vector3(0f, 1f, 0f));
        }
    }

    /// <summary>
    /// Zero when the controller is not a DriftController, in which case the after-lap figure reads
    /// as no lap completed.
    /// </summary>
    private static int LeaderLap()
    {
        var lap = 0;
        if (GameController.Instance is DriftController drift)
            foreach (var s in drift.AllCarsStatistics)
                lap = Math.Max(lap, s.Progress.CurrentLap);
        return lap;
    }

    /// <summary>A ray down at each corner of every car, as the wheels cast them: through the scenery grid and through the physics tree.</summary>
    private static void PrintRayFigures(Countersteer.Engine.Runtime runtime)
    {
        var world = PhysicsWorld.For(runtime);
        var cars = GameController.AllCars;
        const int rounds = 2000;
        double Time(bool tree)
        {
            var watch = Stopwatch.StartNew();
            var casts = 0;
            for (var r = 0; r < rounds; r++)
                foreach (var car in cars)
                {
                    var t = car.Transform;
                    var layers = LayerSet.All.Without(car.SceneObject.Layer);
                    for (var corner = 0; corner < 4; corner++)
                    {
                        var mount = t.TransformPoint(new Vector3(corner % 2 == 0 ? -0.8f : 0.8f, 0.3f, corner < 2 ? -1.3f : 1.3f));
                        world.CastRay(mount, -t.Up, 0.9f, layers, out _, hitTriggers: tree, ignore: car.GetComponent<RigidBody>());
                        casts++;
                    }
                }
            return watch.Elapsed.TotalMilliseconds * 1000.0 / casts;
        }
        Time(false);
        Time(true);
        Console.WriteLine($"  wheel ray cast: {Time(false):0.00} us through the scenery grid ({world.SceneryRayShapes} shapes), {Time(true):0.00} us through the physics tree");
        var (pairs, slots) = world.BroadPhasePairs;
        Console.WriteLine($"  broad phase: {pairs} nearby pairs in a table of {slots} slots");
    }
}
