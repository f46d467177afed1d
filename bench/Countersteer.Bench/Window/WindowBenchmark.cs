/*
 * Measures how fast a race draws in a desktop window and prints one result line per quality level.
 * Run reads the options, then either measures the one level named by --level in this process or
 * starts the program again once per level, one after another, with that option added. A measuring
 * run builds a runtime, a window backend and a game loop, and a FrameSampler hooked in after each
 * frame decides when the loop may stop. Exit codes are 0 for a finished run, 1 for one that could
 * not be completed and 2 for bad options or an unknown track.
 */
using System.Diagnostics;
using System.Globalization;
using Countersteer.Bench.Processes;
using Countersteer.Bench.Race;
using Countersteer.Desktop;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Race;
using Countersteer.Kit;

namespace Countersteer.Bench.Window;

/// <summary>
/// A race drawn in the real window (run it under Xvfb on a machine without a display): N cars driven
/// by the AI, the player's car too, uncapped frame rate, every effect on. Each quality level runs in a
/// child process of its own so one level's window and caches do not colour the next; each prints the
/// frame time's median and p99, the processor time per frame summed over every thread (the work,
/// steadier than the wall time on a busy machine), the mean draw calls and the managed bytes per frame,
/// and the machine's load average as the run ends. <c>--smoothing off</c> and <c>--shadow-map N</c> change
/// the level's edge smoothing and shadow map side, to weigh what each costs against how the level looks.
/// </summary>
internal static class WindowBenchmark
{
    private const string Usage = "usage: Countersteer.Bench window [--cars N] [--seconds S] [--track NAME] [--level N] [--width W] [--height H] [--whole-shadows] [--smoothing on|off] [--shadow-map N]";

    /// <summary>
    /// Each option's guard checks that a value follows and is in range, so a missing or bad one
    /// falls through to the default case: "--cars 0" prints the usage and returns 2 before any
    /// window opens.
    /// </summary>
    public static int Run(string[] args)
    {
        var cars = 8;
        var seconds = 30.0;
        var track = "Track01";
        int? level = null;
        var width = 1280;
        var height = 720;
        var wholeShadows = false;
        var look = new LevelLook(null, null);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cars" when i + 1 < args.Length && int.TryParse(args[i + 1], out var c) && c >= 1: cars = c; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                // Any text is taken here; the name is only looked up in RunLevel, which returns 2
                // when no track matches.
                case "--track" when i + 1 < args.Length: track = args[++i]; break;
                case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], out var l) && l >= 0: level = l; i++; break;
                case "--width" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w >= 64: width = w; i++; break;
                case "--height" when i + 1 < args.Length && int.TryParse(args[i + 1], out var h) && h >= 64: height = h; i++; break;
                case "--whole-shadows": wholeShadows = true; break;
                // The with expression changes one half of the look, so --smoothing and
                // --shadow-map combine in either order.
                case "--smoothing" when i + 1 < args.Length && args[i + 1] is "on" or "off": look = look with { Smoothing = args[++i] == "on" }; break;
                case "--shadow-map" when i + 1 < args.Length && int.TryParse(args[i + 1], out var m) && m is >= 0 and <= 8192: look = look with { ShadowMap = m }; i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // The pattern tests for null, not zero, so "--level 0" runs the first level here.
        if (level is { } one) return RunLevel(cars, seconds, track, one, width, height, wholeShadows, look);
        return RunEveryLevel(args);
    }

    /// <summary>
    /// Expects arguments that Run has already accepted and that hold no --level. Since each child
    /// gets one, it goes straight to RunLevel and starts no children of its own.
    /// </summary>
    private static int RunEveryLevel(string[] args)
    {
        var self = Environment.ProcessPath;
        if (self is null)
        {
            Console.Error.WriteLine("cannot find this program's path to start the per-level runs");
            return 1;
        }
        var levels = new Countersteer.Engine.Rendering.QualitySettings().LevelNames.Count;
        var code = 0;
        for (var l = 0; l < levels; l++)
        {
            var info = GameProcess.SelfStart();
            info.ArgumentList.Add("window");
            // Added one by one, so a track name with a space in it stays a single argument.
            foreach (var a in args) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--level");
            info.ArgumentList.Add(l.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(info)!;
            // Waiting here keeps two levels from competing for the processor.
            child.WaitForExit();
            if (child.ExitCode == 0) continue;
            Console.WriteLine($"window benchmark: quality {l} ended with exit code {child.ExitCode}");
            // A failed level does not stop the later ones, and the last failure's code is
            // returned: 0, 1, 0 gives 1.
            code = child.ExitCode;
        }
        return code;
    }

    /// <summary>Changes to a level's look: null keeps the level's own.</summary>
    private readonly record struct LevelLook(bool? Smoothing, int? ShadowMap)
    {
        /// <summary>
        /// Writes into copies of the per-level arrays and assigns them back, leaving the other
        /// levels' entries as they were. An index past the end lands on the last entry: level 5
        /// with three entries changes entry 2.
        /// </summary>
        public void ApplyTo(Countersteer.Engine.Rendering.QualitySettings quality, int level)
        {
            if (Smoothing is { } smoothing)
            {
                var levels = quality.EdgeSmoothingLevels.ToArray();
                levels[Math.Min(level, levels.Length - 1)] = smoothing;
                quality.EdgeSmoothingLevels = levels;
            }
            if (ShadowMap is { } side)
            {
                var sizes = quality.ShadowMapSizes.ToArray();
                sizes[Math.Min(level, sizes.Length - 1)] = side;
                quality.ShadowMapSizes = sizes;
            }
        }

        /// <summary>
        /// Reads the settings in force rather than the overrides, so the result line is right for a
        /// level that keeps its own look too.
        /// </summary>
        public string Describe(Countersteer.Engine.Rendering.QualitySettings quality) =>
            $"edge smoothing {(quality.SmoothEdges ? "on" : "off")}, shadow map {(quality.ShadowMapSize > 0 ? $"{quality.ShadowMapSize}" : "none")}";
    }

    private static int RunLevel(int cars, double seconds, string track, int level, int width, int height, bool wholeShadows, LevelLook look)
    {
        // A new, empty profile folder for each run keeps preferences saved elsewhere from
        // affecting the figures.
        var profile = Directory.CreateTempSubdirectory("countersteer-bench-");
        try
        {
            var log = new Log();
            // Everything but Info goes to standard error, apart from the result line on standard
            // output.
            log.AddSink(e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine($"  [{e.Level}] {e.Text}"); });
            var runtime = new Runtime(log, new Preferences(DataFolders.UserData("countersteer", profile.FullName), log));
            look.ApplyTo(runtime.Quality, level);
            BenchRace.Prepare(runtime, seed: 1);
            var preset = BenchRace.Track(track);
            if (preset is null)
            {
                Console.Error.WriteLine($"unknown track '{track}'");
                return 2;
            }

            // Declared inside the try, so the window is disposed before the finally block deletes
            // the profile.
            using var backend = new DesktopBackend(new DesktopOptions { Width = width, Height = height, VSync = false, Audio = false, Resizable = false, KeepStillShadows = !wholeShadows });
            var loop = new GameLoop(runtime, backend);
            var sampler = new FrameSampler(backend, seconds);
            // Level and frame rate are set again after every frame, so a change made during the
            // race lasts one frame at most. The sampler skips loading and a warm-up before it
            // counts.
            loop.AfterEachFrame(r =>
            {
                r.Quality.Level = level;
                r.Quality.TargetFrameRate = 0;
                sampler.AfterFrame(r);
            });
            loop.StopWhen = () => sampler.Done;
            loop.MaxSeconds = seconds + 120; // a hung load must not hang the benchmark
            // The player's car is one of the count: 8 cars means 7 AI cars plus the player's,
            // which drives itself.
            BenchRace.Load(runtime, preset, SettingsAccess.GameSettings.Cars[0], ais: cars - 1, autodrive: true);
            loop.Run();
            // The loop can also end at its time limit; a partial sample is then reported as a
            // failure, not printed as a result.
            if (!sampler.Done)
            {
                Console.Error.WriteLine($"level {level}: the race did not run {seconds:0} s in time");
                return 1;
            }
            var name = runtime.Quality.LevelNames[level];
            // The invariant culture keeps the decimal point the same on every machine. Where
            // thread times cannot be read, the rasteriser figure is NaN, and so is the rest, being
            // a difference from it.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window benchmark: {GameController.AllCars.Count} cars on {preset.TrackName}, {width}x{height}, quality {level} ({name}; {look.Describe(runtime.Quality)}), {sampler.Frames} frames in {seconds:0} s: " +
                $"frame p50 {sampler.Percentile(0.50):0.00} ms, p99 {sampler.Percentile(0.99):0.00} ms, mean {sampler.MeanMs:0.00} ms, processor {sampler.CpuMsPerFrame:0.0} ms per frame " +
                $"({sampler.RasterMsPerFrame:0.0} in the rasteriser's threads, {sampler.CpuMsPerFrame - sampler.RasterMsPerFrame:0.0} in the rest); " +
                $"draw calls {sampler.MeanDrawCalls:0} per frame (max {sampler.MaxDrawCalls}; {sampler.MeanShadowDrawCalls:0} of them shadows, still casters drawn again in {sampler.StillShadowRedrawShare:P1} of frames); allocated {sampler.BytesPerFrame:0.0} bytes per frame; " +
                $"load average {string.Join(' ', GameProcess.Load().Split(' ').Take(3))}"));
            return 0;
        }
        finally
        {
            // A folder that cannot be removed because of an IOException must not replace the run's
            // exit code.
            try { profile.Delete(true); } catch (IOException) { }
        }
    }
}
