using System.Globalization;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Game.Content;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;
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

    /// <summary>Seconds past the end a running drift is given to end.</summary>
    private const double Grace = 6.0;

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
            $"banked total per grid slot, {(keys ? "reacting keyboard player" : "kept keyboard scripts")}, {helpText}, {ais} AI cars, {seconds:0} s (a drift running then has {Grace:0} s more to end), {seedText}"));
        Console.WriteLine("track    car        " + string.Concat(Enumerable.Range(0, ais + 1).Select(s => $"   slot {s}")) + "   flicks banked crashed");
        var zero = 0;
        var runs = 0;
        var losses = new List<string>();
        var sum = new Outcome();
        foreach (var track in all.Tracks)
            foreach (var car in all.Cars)
            {
                var script = Path.Combine(scripts, $"drift-{track.SceneName}-{car.CarCaption}.txt");
                if (!keys && !File.Exists(script)) continue;
                if (only is { } o && (o.Track != track.SceneName || o.Car != car.CarCaption)) continue;
                var line = $"{track.SceneName,-8} {car.CarCaption,-10}";
                var row = new Outcome();
                for (var slot = 0; slot <= ais; slot++)
                {
                    if (only is { } os && os.Slot != slot) continue;
                    var lowest = float.MaxValue;
                    for (var k = 0; k < seeds; k++)
                    {
                        var run = RunOne(track, car, keys ? null : script, slot, ais, seconds, seed + k, help);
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

    /// <summary>What one run banked, and how its drifts ended.</summary>
    private readonly record struct Outcome(float Total = 0f, int Banked = 0, int Crashed = 0, int Flicks = 0, string Why = "")
    {
        public Outcome Add(Outcome other) => new(Total + other.Total, Banked + other.Banked, Crashed + other.Crashed, Flicks + other.Flicks);
    }

    /// <summary>One race from one grid slot: the player's car is swapped onto the slot before the start.</summary>
    private static Outcome RunOne(TrackPreset track, CarPreset car, string? scriptPath, int slot, int ais, double seconds, int seed, bool? help)
    {
        // A fresh game each run: the last race's statics must not look like this one's field.
        var host = TestHost.Start(seed: seed, attach: GameContent.Register);
        var runtime = host.Runtime;
        if (help is { } on) OptionsStore.KeyCounterSteer = on;
        var script = scriptPath is null ? null : InputScript.Parse(File.ReadAllText(scriptPath));
        BenchRace.Load(runtime, track, car, ais, autodrive: false);
        var layout = TrackScenes.Find(track.SceneName!)!;
        KeyboardPlayer? player = null;
        DriftStats? stats = null;
        var crashed = 0;
        var banked = 0;
        var crashes = new List<string>();
        var placed = false;
        var wasDrifting = false;
        var lastScore = 0f;
        var nextTrace = 0.0;
        // A drift still running at the end is given a few seconds to end, banked or lost.
        while (runtime.Time.RealNow < seconds || stats is { IsDrift: true } && runtime.Time.RealNow < seconds + Grace)
        {
            if (script is not null) script.Apply(runtime.Time.RealNow + host.FrameTime, host.Input, runtime);
            else player?.Press(host.Input, (float)runtime.Time.RealNow, GameController.RaceIsStarted);
            host.Step();
            wasDrifting = stats is { IsDrift: true };
            lastScore = stats?.CurrentScore * stats?.Multiplier ?? 0f;
            if (_trace && stats is not null && runtime.Time.RealNow >= nextTrace && GameController.PlayerCar is { } c)
            {
                nextTrace = runtime.Time.RealNow + 0.1;
                var path = runtime.FindComponent<TrackPath>()!;
                var at = path.ClosestDistance(c.Transform.Position);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{runtime.Time.RealNow,5:0.0} d={at,6:0.0} lat={path.LateralOffset(c.Transform.Position, at),5:0.0} kmh={c.SpeedInHour,5:0} slip={c.VelocityAngle,5:0} steer={c.Horizontal,5:0.00} {player?.State ?? Keys(host.Input)} drift={(stats.IsDrift ? "Y" : "-")} cur={stats.CurrentScore,6:0} x{stats.Multiplier} total={stats.TotalScore,6:0} ground={string.Join(",", c.Wheels.Select(w => w.ContactCollider?.SceneObject.Name ?? "-"))}"));
            }
            if (!placed && GameController.Instance is DriftController race && GameController.PlayerCar is { } mine && race.CarPositions.Count > slot
                && GameController.AllCars.Count == ais + 1)
            {
                placed = true;
                SwapOnto(mine, race.CarPositions[slot].Position);
                stats = race.PlayerCarStatistics;
                if (stats is not null) stats.TotalScoreChanged += () => banked++;
                mine.CollisionAction += hit =>
                {
                    if (hit.Tag != C.ResetDriftTag || !wasDrifting) return;
                    wasDrifting = false;
                    crashed++;
                    crashes.Add(string.Create(CultureInfo.InvariantCulture, $"{hit.Other?.Name} at {runtime.Time.RealNow:0.0} s ({lastScore:0} points running)"));
                };
                if (script is null)
                    player = new KeyboardPlayer(mine, runtime.FindComponent<TrackPath>()!, layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff);
            }
            if (script is { WaitsForStart: true } && GameController.RaceIsStarted) script.MarkStart(runtime.Time.RealNow);
        }
        var total = stats?.TotalScore ?? 0f;
        var why = crashes.Count > 0 ? "drifts lost to hits: " + string.Join(", ", crashes)
            : stats is { DriftSeconds: > 0f } ? $"drifted {stats.DriftSeconds:0.0} s, nothing banked (last end {stats.LastEnd})"
            : "never drifted";
        return new Outcome(total, banked, crashed, player?.Flicks ?? 0, why);
    }

    private static string Keys(InputFrame input) =>
        $"{"script",-10} {(input.Keys[(int)Key.Left] ? "L" : "-")}{(input.Keys[(int)Key.Right] ? "R" : "-")}{(input.Keys[(int)Key.Up] ? "U" : "-")}{(input.Keys[(int)Key.Down] ? "D" : "-")}{(input.Keys[(int)Key.Space] ? "S" : "-")}";

    // The car standing on the slot and the player's car change places (and headings) on the grid.
    private static void SwapOnto(Vehicle player, System.Numerics.Vector3 slot)
    {
        Vehicle? other = null;
        foreach (var car in GameController.AllCars)
            if (System.Numerics.Vector3.Distance(car.Transform.Position with { Y = 0f }, slot with { Y = 0f }) < 1f) other = car;
        if (other is null || other == player) return;
        var (p, r) = (player.Transform.Position, player.Transform.Rotation);
        player.Transform.Position = other.Transform.Position;
        player.Transform.Rotation = other.Transform.Rotation;
        other.Transform.Position = p;
        other.Transform.Rotation = r;
    }
}
