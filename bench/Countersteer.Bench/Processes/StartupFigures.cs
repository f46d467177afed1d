using System.Diagnostics;
using Countersteer.Game.Content.Sounds;

namespace Countersteer.Bench.Processes;

/// <summary>
/// Milliseconds from process start to the first frame of the main menu and to the first frame of
/// a race (the game's own report), over several runs of the built game; and what generating the
/// car sounds costs.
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
        var menu = new List<double>();
        var race = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            if (Measure(binary, "menuMs", "--headless", "--frames", "3") is { } m) menu.Add(m);
            if (Measure(binary, "firstRaceFrameMs", "--headless", "--race", "Track01", "--ai", "7", "--frames", "60") is { } f) race.Add(f);
        }
        Console.WriteLine($"  to the main menu: median {GameProcess.Format(GameProcess.Median(menu))} ms ({string.Join(", ", menu.Select(GameProcess.Format))})");
        Console.WriteLine($"  to the first race frame (8 cars): median {GameProcess.Format(GameProcess.Median(race))} ms ({string.Join(", ", race.Select(GameProcess.Format))})");
        var watch = Stopwatch.StartNew();
        CarSounds.Prepare();
        Console.WriteLine($"  generating the car sounds (first time in a process): {watch.Elapsed.TotalMilliseconds:0.0} ms");
        Console.WriteLine($"  load after: {GameProcess.Load()}");
        return menu.Count == runs && race.Count == runs ? 0 : 1;
    }

    private static double? Measure(string binary, string key, params string[] args)
    {
        var (code, output, _) = GameProcess.Run(binary, null, [.. args, "--report", "--profile", GameProcess.TempFolder()]);
        using var report = GameProcess.Report(output);
        if (code != 0 || report is null) return null;
        return report.RootElement.TryGetProperty("startup", out var startup) && startup.TryGetProperty(key, out var ms) ? ms.GetDouble() : null;
    }
}
