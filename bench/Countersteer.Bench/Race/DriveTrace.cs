/*
 * Plays a timed input script against a headless race with no AI cars and prints what the player's
 * car does, so a script can be judged from text. Run checks its options, has BenchRace build the
 * host and load the race, then goes frame by frame: script input goes in first, the host steps,
 * and the car is read from the statistics of the current DriftController. Exit code 2 means bad
 * options or an unknown track or car.
 */
using System.Globalization;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Track;

namespace Countersteer.Bench.Race;

/// <summary>
/// One car on a circuit, driven by a keyboard script, headless: a line of the car's state every
/// interval (where it is along the path, speed, slip angle, steering, drift score), then its drift
/// time, best drift and total. It is how a drift script and the car's tuning are fitted together.
/// </summary>
internal static class DriveTrace
{
    public static int Run(string[] args)
    {
        string? track = "Track01", car = "Kestrel", scriptPath = null;
        var seconds = 60.0;
        var every = 0.1;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--track" when i + 1 < args.Length: track = args[++i]; break;
                case "--car" when i + 1 < args.Length: car = args[++i]; break;
                case "--script" when i + 1 < args.Length: scriptPath = args[++i]; break;
                // The value is parsed in the guard, so one that is not a number falls through to
                // the usage message, and i moves past it only on success.
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s): seconds = s; i++; break;
                case "--every" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var e): every = e; i++; break;
                default:
                    Console.Error.WriteLine("usage: Countersteer.Bench drive --script FILE [--track NAME] [--car NAME] [--seconds S] [--every S]");
                    return 2;
            }
        }
        if (scriptPath is null)
        {
            Console.Error.WriteLine("drive needs --script FILE");
            return 2;
        }

        var host = BenchRace.NewHost(seed: 1);
        var runtime = host.Runtime;
        var preset = BenchRace.Track(track);
        var carPreset = BenchRace.Car(car);
        if (preset is null || carPreset is null)
        {
            Console.Error.WriteLine($"unknown track '{track}' or car '{car}'");
            return 2;
        }
        var script = InputScript.Parse(File.ReadAllText(scriptPath));
        BenchRace.Load(runtime, preset, carPreset, ais: 0, autodrive: false);

        var nextLine = 0.0;
        TrackPath? path = null;
        var distance = 0f;
        // Measured on the runtime's clock, not from the start of the race, so loading and the
        // countdown use up part of the requested seconds.
        while (runtime.Time.RealNow < seconds)
        {
            // Input is set for one frame ahead of the clock, because the step that follows is the
            // one that uses it.
            script.Apply(runtime.Time.RealNow + host.FrameTime, host.Input, runtime);
            host.Step();
            if (script.WaitsForStart && GameController.RaceIsStarted) script.MarkStart(runtime.Time.RealNow);
            if (GameController.Instance is not DriftController { PlayerCarStatistics: { } stats }) continue;
            if (runtime.Time.RealNow < nextLine) continue;
            // Added to the due time rather than to the current time, so lateness does not build
            // up: with 0.1, a line printed at 0.11 leaves the next due at 0.2.
            nextLine += every;
            path ??= runtime.FindComponent<TrackPath>();
            var v = stats.Car;
            var position = v.Transform.Position;
            // The last distance goes back in with the new position, so it has to outlive each turn
            // of the loop.
            if (path is not null) distance = path.ClosestDistance(position, distance);
            var lateral = path?.LateralOffset(position, distance) ?? 0f;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{runtime.Time.RealNow,6:0.00} d {distance,6:0.0} lat {lateral,5:0.0} kmh {v.SpeedInHour,5:0} ang {v.VelocityAngle,6:0} in {v.Horizontal,5:0.0} {v.Vertical,4:0} {(v.Brake ? "HB" : "  ")} steer {v.SteerAngle,5:0} g {v.CurrentGear} {(stats.IsDrift ? "DRIFT" : "     ")} cur {stats.CurrentScore,6:0} x{stats.Multiplier} tot {stats.TotalScore,7:0}"));
        }
        if (GameController.Instance is DriftController { PlayerCarStatistics: { } s2 })
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drift time {s2.DriftSeconds:0.0} s  best {s2.BestScore:0}  total {s2.TotalScore:0}"));
        return 0;
    }
}
