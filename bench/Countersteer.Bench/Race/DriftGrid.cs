using System.Globalization;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using Countersteer.Testing;

namespace Countersteer.Bench.Race;

/// <summary>
/// The kept keyboard drift scripts (scripts/drift-TRACK-CAR.txt) driven from every slot of the grid
/// of a race with AI cars, headless: prints the player's banked total per slot for each track and car,
/// and how many runs banked nothing. It shows whether a keyboard drift hinges on where the car starts.
/// </summary>
internal static class DriftGrid
{
    public static int Run(string[] args)
    {
        var ais = 3;
        var seconds = 24.0;
        var seed = 1;
        var scripts = Path.Combine(AppContext.BaseDirectory, "scripts");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--ai" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n >= 0: ais = n; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v): seed = v; i++; break;
                case "--scripts" when i + 1 < args.Length: scripts = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Countersteer.Bench drift-grid [--ai N] [--seconds S] [--seed N] [--scripts DIR]");
                    return 2;
            }
        }
        GameContent.Register(new HeadlessHost().Runtime);
        var all = SettingsAccess.GameSettings;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"banked total per grid slot, {ais} AI cars, {seconds:0} s, seed {seed}"));
        Console.WriteLine("track    car        " + string.Concat(Enumerable.Range(0, ais + 1).Select(s => $"   slot {s}")));
        var zero = 0;
        var runs = 0;
        foreach (var track in all.Tracks)
            foreach (var car in all.Cars)
            {
                var script = Path.Combine(scripts, $"drift-{track.SceneName}-{car.CarCaption}.txt");
                if (!File.Exists(script)) continue;
                var line = $"{track.SceneName,-8} {car.CarCaption,-10}";
                for (var slot = 0; slot <= ais; slot++)
                {
                    var total = RunOne(track, car, script, slot, ais, seconds, seed);
                    runs++;
                    if (total <= 0f) zero++;
                    line += string.Create(CultureInfo.InvariantCulture, $" {total,9:0}");
                }
                Console.WriteLine(line);
            }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{zero} of {runs} runs banked nothing"));
        return 0;
    }

    /// <summary>One race from one grid slot: the player's car is swapped onto the slot before the start.</summary>
    private static float RunOne(TrackPreset track, CarPreset car, string scriptPath, int slot, int ais, double seconds, int seed)
    {
        // A fresh game each run: the last race's statics must not look like this one's field.
        var host = TestHost.Start(seed: seed, attach: GameContent.Register);
        var runtime = host.Runtime;
        var script = InputScript.Parse(File.ReadAllText(scriptPath));
        BenchRace.Load(runtime, track, car, ais, autodrive: false);
        var placed = false;
        while (runtime.Time.RealNow < seconds)
        {
            script.Apply(runtime.Time.RealNow + host.FrameTime, host.Input, runtime);
            host.Step();
            if (!placed && GameController.Instance is { } race && GameController.PlayerCar is { } player && race.CarPositions.Count > slot
                && GameController.AllCars.Count == ais + 1)
            {
                placed = true;
                SwapOnto(player, race.CarPositions[slot].Position);
            }
            if (script.WaitsForStart && GameController.RaceIsStarted) script.MarkStart(runtime.Time.RealNow);
        }
        return GameController.Instance is DriftController { PlayerCarStatistics: { } stats } ? stats.TotalScore : 0f;
    }

    private static System.Numerics.Vector3 Flat(System.Numerics.Vector3 v) => v with { Y = 0f };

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
