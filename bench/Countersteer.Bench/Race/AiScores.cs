using System.Globalization;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;

namespace Countersteer.Bench.Race;

/// <summary>
/// Whole races with the player's car autodriven, headless, for each car on each track over a few
/// seeds: prints the player's score per seed and its mean, and the mean score of the AI cars of each
/// model in those races, then each car's mean over all of its races there as a share of the best
/// car's. It is how the cars' drifting under the AI is compared.
/// </summary>
internal static class AiScores
{
    public static int Run(string[] args)
    {
        var seeds = 2;
        var seconds = 300f;
        var tracks = new List<string>();
        var cars = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1: seeds = n; i++; break;
                case "--seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--track" when i + 1 < args.Length: tracks.Add(args[++i]); break;
                case "--car" when i + 1 < args.Length: cars.Add(args[++i]); break;
                default:
                    Console.Error.WriteLine("usage: Countersteer.Bench scores [--seeds N] [--seconds S] [--track NAME]... [--car NAME]...");
                    return 2;
            }
        }
        // The settings are read through a running game; the first race's host serves for the names.
        GameContent.Register(new HeadlessHost().Runtime);
        var all = SettingsAccess.GameSettings;
        if (tracks.Count == 0) tracks.AddRange(all.Tracks.Select(t => t.SceneName!));
        if (cars.Count == 0) cars.AddRange(all.Cars.Select(c => c.CarCaption ?? c.Name));
        foreach (var track in tracks)
        {
            var preset = BenchRace.Track(track);
            if (preset is null)
            {
                Console.Error.WriteLine($"unknown track '{track}'");
                return 2;
            }
            var field = new Dictionary<string, List<float>>();
            var players = new Dictionary<string, List<float>>();
            foreach (var car in cars)
            {
                var carPreset = BenchRace.Car(car);
                if (carPreset is null)
                {
                    Console.Error.WriteLine($"unknown car '{car}'");
                    return 2;
                }
                var own = new List<float>();
                for (var seed = 1; seed <= seeds; seed++) own.Add(RunOne(preset, carPreset, seed, seconds, field));
                players[carPreset.CarCaption ?? carPreset.Name] = own;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{preset.SceneName} {carPreset.CarCaption,-10} player mean {own.Average(),8:0}  seeds {string.Join(" ", own.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))}"));
            }
            foreach (var (model, scores) in field.OrderBy(f => f.Key))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{preset.SceneName} {model,-10} AI mean {scores.Average(),8:0} over {scores.Count} cars"));
            PrintBalance(preset.SceneName!, field, players);
        }
        return 0;
    }

    /// <summary>
    /// Each car's mean over every race it drove on the track, as the player's car and as an AI car,
    /// beside the best car's: the steadier figure for comparing the cars (one long chain of drifts
    /// can make a single race's score several times another's).
    /// </summary>
    private static void PrintBalance(string track, Dictionary<string, List<float>> field, Dictionary<string, List<float>> players)
    {
        var all = players.Keys.Union(field.Keys)
            .ToDictionary(m => m, m => players.GetValueOrDefault(m, []).Concat(field.GetValueOrDefault(m, [])).ToList());
        var best = all.Values.Where(s => s.Count > 0).Select(s => s.Average()).DefaultIfEmpty(0f).Max();
        foreach (var (model, scores) in all.Where(a => a.Value.Count > 0).OrderBy(a => a.Key))
        {
            var share = best > 0f ? scores.Average() / best : 1f;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{track} {model,-10} all mean {scores.Average(),7:0} over {scores.Count} races, {share:0.00} of the best{(share < 0.5f ? "  (below half)" : "")}"));
        }
    }

    /// <summary>One race; returns the player's score and adds each AI car's score under its model.</summary>
    private static float RunOne(TrackPreset track, CarPreset car, int seed, float seconds, Dictionary<string, List<float>> field)
    {
        var host = BenchRace.NewHost(seed);
        var runtime = host.Runtime;
        BenchRace.Load(runtime, track, car, ais: null, autodrive: true);
        BenchRace.RunToStart(host);
        // Taken after the start of the race, so the limit leaves out what came before it. It is
        // measured in the runtime's own time, not wall time, and a race cut off by it counts with
        // the scores reached so far.
        var start = runtime.Time.Now;
        while (runtime.Time.Now - start < seconds && !RaceSummary.EveryCarFinished()) host.Step();
        // Stays 0 if the running controller is not a DriftController; no AI scores are added then
        // either.
        var player = 0f;
        if (GameController.Instance is DriftController drift)
            foreach (var s in drift.AllCarsStatistics)
            {
                // The player's entry stands in the same list as the AI cars and must be kept out
                // of the model means.
                if (s == drift.PlayerCarStatistics)
                {
                    player = s.TotalScore;
                    continue;
                }
                var model = ModelOf(s.Car.SceneObject.Name);
                // A list is created only when a score is about to go in, so the averages in Run
                // never meet an empty one.
                if (!field.TryGetValue(model, out var list)) field[model] = list = new List<float>();
                list.Add(s.TotalScore);
            }
        return player;
    }

    /// <summary>
    /// Turns an object's name into its model by prefix: with a template "Abc", an object "Abc 2" is
    /// filed under that car's caption, or under "Abc" if it has none. The first match in settings
    /// order wins, and an object that matches nothing forms a group under its own name.
    /// </summary>
    private static string ModelOf(string objectName)
    {
        foreach (var c in SettingsAccess.GameSettings.Cars)
            if (c.CarPrefabName is { } template && objectName.StartsWith(template, StringComparison.Ordinal)) return c.CarCaption ?? template;
        return objectName;
    }
}
