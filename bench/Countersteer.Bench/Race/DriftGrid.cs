using System.Globalization;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Kit;
using Countersteer.Testing;

namespace Countersteer.Bench.Race;

/// <summary>
/// A keyboard drift from every slot of the grid of a race with AI cars, headless: prints the player's
/// banked total per slot for each track and car, and how many runs banked nothing (with what ended
/// their drifts). The player is either the kept keyboard scripts (scripts/drift-TRACK-CAR.txt, timed
/// key presses authored from slot 0) or <see cref="KeyboardPlayer"/>, which reacts to the road as a
/// player does. It shows whether a keyboard drift hinges on where the car starts.
/// </summary>
internal static class DriftGrid
{
    /// <summary>Prints what the reacting player saw and pressed every tenth of a second (--trace).</summary>
    private static bool _trace;


    private const string Usage = "usage: Countersteer.Bench drift-grid [--player script|keys] [--help on|off] [--ai N] [--seconds S] [--seed N] [--seeds N] [--scripts DIR]";

    public static int Run(string[] args)
    {
        var ais = 3;
        var seconds = 24.0;
        var seed = 1;
        var seeds = 1;
        var keys = false;
        bool? help = null;
        (string Track, string Car, int Slot)? only = null;
        var scripts = Path.Combine(AppContext.BaseDirectory, "scripts");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--ai" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n >= 0: ais = n; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v): seed = v; i++; break;
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c >= 1: seeds = c; i++; break;
                case "--scripts" when i + 1 < args.Length: scripts = args[++i]; break;
                case "--player" when i + 1 < args.Length && args[i + 1] is "script" or "keys": keys = args[++i] == "keys"; break;
                case "--trace": _trace = true; break;
                case "--only" when i + 3 < args.Length: only = (args[i + 1], args[i + 2], int.Parse(args[i + 3], CultureInfo.InvariantCulture)); i += 3; break;
                case "--help" when i + 1 < args.Length && args[i + 1] is "on" or "off": help = args[++i] == "on"; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        GameContent.Register(new HeadlessHost().Runtime);
        var all = SettingsAccess.GameSettings;
        var helpText = help is { } h ? (h ? "counter-steer help on" : "counter-steer help off") : "counter-steer help as shipped";
        var seedText = seeds == 1 ? $"seed {seed}" : $"seeds {seed}-{seed + seeds - 1}, the lowest of them";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"banked total per grid slot, {(keys ? "reacting keyboard player" : "kept keyboard scripts")}, {helpText}, {ais} AI cars, {seconds:0} s (a drift running then has {GridRace.Grace:0} s more to end), {seedText}"));
        Console.WriteLine("track    car        " + string.Concat(Enumerable.Range(0, ais + 1).Select(s => $"   slot {s}")) + "   flicks banked crashed");
        var zero = 0;
        var runs = 0;
        var losses = new List<string>();
        var sum = new GridOutcome();
        foreach (var track in all.Tracks)
            foreach (var car in all.Cars)
            {
                var script = Path.Combine(scripts, $"drift-{track.SceneName}-{car.CarCaption}.txt");
                if (!keys && !File.Exists(script)) continue;
                if (only is { } o && (o.Track != track.SceneName || o.Car != car.CarCaption)) continue;
                var line = $"{track.SceneName,-8} {car.CarCaption,-10}";
                var row = new GridOutcome();
                for (var slot = 0; slot <= ais; slot++)
                {
                    if (only is { } os && os.Slot != slot) continue;
                    var lowest = float.MaxValue;
                    for (var k = 0; k < seeds; k++)
                    {
                        var run = GridRace.Run(track, car, keys ? null : File.ReadAllText(script), slot, ais, seconds, seed + k, help,
                            _trace ? Console.WriteLine : null);
                        runs++;
                        row = row.Add(run);
                        lowest = Math.Min(lowest, run.Total);
                        if (run.Total > 0f) continue;
                        zero++;
                        losses.Add($"  {track.SceneName} {car.CarCaption} slot {slot} seed {seed + k}: {run.Why}");
                    }
                    line += string.Create(CultureInfo.InvariantCulture, $" {lowest,9:0}");
                }
                sum = sum.Add(row);
                Console.WriteLine(line + string.Create(CultureInfo.InvariantCulture, $" {row.Flicks,9} {row.Banked,6} {row.Crashed,7}"));
            }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{zero} of {runs} runs banked nothing; {sum.Banked} drifts banked, {sum.Crashed} lost to a hit, {sum.Flicks} handbrake flicks"));
        foreach (var loss in losses) Console.WriteLine(loss);
        return 0;
    }

}
