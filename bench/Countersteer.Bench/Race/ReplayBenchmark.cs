using System.Diagnostics;
using Countersteer.Engine;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Game.Race.Replays;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Scenes;
using Countersteer.Testing;

namespace Countersteer.Bench.Race;

/// <summary>
/// The recording of an N-car AI race of S simulated seconds, headless: the file's bytes per minute of
/// race, and what the recorder costs each fixed step (time and managed bytes), measured by components
/// that step just before and just after each of its two parts.
/// </summary>
internal static class ReplayBenchmark
{
    public static int Run(string[] args)
    {
        if (BenchRace.RaceOptions(args, "replay", maxCars: 8) is not { } options) return 2;
        var (cars, seconds, track, seed) = options;
        var host = TestHost.Start(seed: seed, attach: GameContent.Register);
        var runtime = host.Runtime;
        if (BenchRace.Track(track) is not { } preset)
        {
            Console.Error.WriteLine($"unknown track '{track}'");
            return 2;
        }
        RaceLaunchParams.LoadingTrack = preset;
        RaceLaunchParams.PlayerCar = SettingsAccess.GameSettings.Cars[0];
        RaceLaunchParams.AIsCountOverride = cars - 1;
        runtime.Scenes.Survivors.CreateObject("AutoDrive").AddComponent<AutoDrive>();
        SceneLoader.LoadScene(preset.SceneName!);
        host.RunUntil(() => SceneLoader.IsLoaded && GameController.Instance is not null, 600);
        var probes = runtime.Scenes.Survivors.CreateObject("RecorderProbes");
        var meter = new Meter();
        probes.AddComponent<BeforeRecorder>().Meter = meter;
        probes.AddComponent<AfterRecorder>().Meter = meter;
        probes.AddComponent<BeforeTail>().Meter = meter;
        probes.AddComponent<AfterTail>().Meter = meter;
        host.FrameTime = runtime.Time.FixedDelta;
        BenchRace.RunToStart(host);
        host.RunSeconds(2f); // JIT warm-up of the race and the recorder
        meter.Reset();

        var steps = (int)(seconds / runtime.Time.FixedDelta);
        for (var i = 0; i < steps; i++) host.Step();
        var recorder = runtime.FindComponent<RaceRecorder>();
        if (recorder?.Recording is not { } replay)
        {
            Console.Error.WriteLine("the race was not recorded");
            return 1;
        }
        var bytes = ReplayFile.Write(replay);
        var raceMinutes = replay.RaceSeconds / 60.0;
        var runs = replay.Controls.Sum(t => t.RunCount);
        Console.WriteLine($"replay benchmark: {replay.Cars.Count} cars on {preset.TrackName}, {replay.RaceSeconds:0.0} s of race recorded ({replay.StepCount} steps from the scene's start)");
        Console.WriteLine($"  file: {bytes.Length} bytes, {bytes.Length / 1024.0 / raceMinutes:0.0} KB per minute of race "
            + $"({runs} control runs, {replay.KeyframeCount} keyframes, {replay.EventCount} events)");
        Console.WriteLine($"  recorder: {meter.Ticks * 1e6 / Stopwatch.Frequency / meter.Steps:0.00} us per step (both parts), "
            + $"{(double)meter.Bytes / meter.Steps:0.00} bytes allocated per step over {meter.Steps} steps");
        var watch = Stopwatch.StartNew();
        var back = ReplayFile.Read(bytes, out var problem);
        Console.WriteLine($"  write then read back: {(back is null ? "failed: " + problem : "ok")}, read in {watch.Elapsed.TotalMilliseconds:0.0} ms");
        return 0;
    }

    private sealed class Meter
    {
        public long Ticks;
        public long Bytes;
        public int Steps;
        public long Started;
        public long StartedBytes;

        public void Reset()
        {
            Ticks = 0;
            Bytes = 0;
            Steps = 0;
        }

        public void Begin()
        {
            StartedBytes = GC.GetAllocatedBytesForCurrentThread();
            Started = Stopwatch.GetTimestamp();
        }

        public void End()
        {
            Ticks += Stopwatch.GetTimestamp() - Started;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - StartedBytes;
        }
    }

    [FixedStepOrder(RaceStepOrder.Recording - 1)]
    private sealed class BeforeRecorder : Component
    {
        public Meter? Meter;

        protected override void OnFixedStep() => Meter!.Begin();
    }

    [FixedStepOrder(RaceStepOrder.Recording + 1)]
    private sealed class AfterRecorder : Component
    {
        public Meter? Meter;

        protected override void OnFixedStep()
        {
            Meter!.End();
            Meter.Steps++;
        }
    }

    [FixedStepOrder(RaceStepOrder.RecordingTail - 1)]
    private sealed class BeforeTail : Component
    {
        public Meter? Meter;

        protected override void OnFixedStep() => Meter!.Begin();
    }

    [FixedStepOrder(RaceStepOrder.RecordingTail + 1)]
    private sealed class AfterTail : Component
    {
        public Meter? Meter;

        protected override void OnFixedStep() => Meter!.End();
    }
}
