using System.Diagnostics;
using Countersteer.Engine.Audio;
using Countersteer.Game.Content.Sounds;

namespace Countersteer.Bench.Processes;

/// <summary>
/// Milliseconds from process start to the first frame of the main menu and to the first frame of
/// a race (the game's own report), over several runs of the built game, as a player's later starts
/// find it (the profile's sound cache filled) and as the very first start does; and what making
/// the car sounds costs against reading them from the cache.
/// </summary>
internal static class StartupFigures
{
    public static int Run(string[] args)
    {
        var runs = 5;
        var binary = GameProcess.DefaultBinary();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r >= 1: runs = r; i++; break;
                case "--binary" when i + 1 < args.Length: binary = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Countersteer.Bench startup [--runs N] [--binary PATH-TO-GAME]");
                    return 2;
            }
        }
        Console.WriteLine($"start-up of {binary}, {runs} runs each, headless; load before: {GameProcess.Load()}");
        string[] raceArgs = ["--headless", "--race", "Track01", "--ai", "7", "--frames", "60"];
        var menu = new List<double>();
        var race = new List<double>();
        var firstStart = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            if (Measure(binary, "menuMs", GameProcess.WarmProfile(binary), "--headless", "--frames", "3") is { } m) menu.Add(m);
            if (Measure(binary, "firstRaceFrameMs", GameProcess.WarmProfile(binary), raceArgs) is { } f) race.Add(f);
            if (Measure(binary, "firstRaceFrameMs", GameProcess.TempFolder(), raceArgs) is { } c) firstStart.Add(c);
        }
        Print("to the main menu", menu);
        Print("to the first race frame (8 cars)", race);
        Print("to the first race frame, first start (no sound cache)", firstStart);
        SoundFigures();
        Console.WriteLine($"  load after: {GameProcess.Load()}");
        return menu.Count == runs && race.Count == runs && firstStart.Count == runs ? 0 : 1;
    }

    private static void Print(string what, List<double> ms) =>
        Console.WriteLine($"  {what}: median {GameProcess.Format(GameProcess.Median(ms))} ms ({string.Join(", ", ms.Select(GameProcess.Format))})");

    /// <summary>Making the clips (the first time in this process, into an empty cache), then reading them back as a later start does.</summary>
    private static void SoundFigures()
    {
        var folder = GameProcess.TempFolder();
        CarSounds.Cache = new ClipCache(folder);
        var watch = Stopwatch.StartNew();
        CarSounds.Prepare();
        var made = watch.Elapsed.TotalMilliseconds;
        var names = CarSounds.Names;
        var missed = 0;
        var reader = new ClipCache(folder);
        watch.Restart();
        foreach (var name in names) reader.GetOrMake(name, CarSounds.Recipe, () => { missed++; return new AudioClip(name, [0f], 22050); });
        var read = watch.Elapsed.TotalMilliseconds;
        CarSounds.Cache = null;
        Console.WriteLine($"  car sounds: made and stored {made:0.0} ms (first time in a process), read from the cache {read:0.0} ms" +
            (missed > 0 ? $" ({missed} of {names.Count} missed the cache)" : ""));
    }

    private static double? Measure(string binary, string key, string profile, params string[] args)
    {
        var (code, output, _) = GameProcess.Run(binary, null, [.. args, "--report", "--profile", profile]);
        using var report = GameProcess.Report(output);
        if (code != 0 || report is null) return null;
        return report.RootElement.TryGetProperty("startup", out var startup) && startup.TryGetProperty(key, out var ms) ? ms.GetDouble() : null;
    }
}
