using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Bench.Race;

/// <summary>
/// Full fields of AI cars (the player's car autodriven too) over many seeds per track, headless: counts
/// the stalls, each time a car that has started and not finished gains less than
/// <see cref="StallMetres"/> of progress along the path in <see cref="StallSeconds"/> seconds (a car that
/// stays wedged is one stall, however long). Prints the count per track and the worst places; with
/// <c>--detail</c>, every stall and every rescue with the car's last seconds before it (how it got there);
/// with <c>--trace</c>, the player's car (<c>--car NAME</c>, the first car unless told) every quarter
/// second with its running drift, and each drift it banks or loses: how a car drives the track under the AI.
/// </summary>
internal static class StallCount
{
    private const float StallSeconds = 2f;
    private const float StallMetres = 1f;
    private const float SampleEvery = 0.25f;
    private const int Samples = 24;
    private static bool _detail;
    private static bool _trace;
    private static CarPreset? _car;
    private static int _rescues;
    private static int _propHits;

    public static int Run(string[] args)
    {
        var seeds = 20;
        var seconds = 150f;
        var tracks = new List<string>();
        // The settings are read through a running game; this host serves for the names.
        GameContent.Register(new HeadlessHost().Runtime);
        _detail = false;
        _trace = false;
        _car = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1: seeds = n; i++; break;
                case "--seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--track" when i + 1 < args.Length: tracks.Add(args[++i]); break;
                case "--detail": _detail = true; break;
                case "--trace": _trace = true; break;
                case "--car" when i + 1 < args.Length: _car = BenchRace.Car(args[++i]); if (_car is null) goto default; break;
                default:
                    Console.Error.WriteLine("usage: Countersteer.Bench stalls [--seeds N] [--seconds S] [--track NAME]... [--car NAME] [--detail] [--trace]");
                    return 2;
            }
        }
        if (tracks.Count == 0) tracks.AddRange(SettingsAccess.GameSettings.Tracks.Select(t => t.SceneName!));
        foreach (var track in tracks)
        {
            var total = 0;
            _rescues = 0;
            _propHits = 0;
            var places = new List<string>();
            for (var seed = 1; seed <= seeds; seed++)
            {
                var stalls = RunOne(track, seed, seconds, places);
                if (stalls < 0) return 2;
                total += stalls;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{track}: {total} stalls of {StallSeconds:0} s or more over {seeds} seeds; the AI put its cars back on the road {_rescues} times; cars ran into a prop {_propHits} times"));
            foreach (var place in _detail ? places : places.Take(12)) Console.WriteLine("  " + place);
        }
        return 0;
    }

    private static int RunOne(string track, int seed, float seconds, List<string> places)
    {
        var host = BenchRace.NewHost(seed);
        var runtime = host.Runtime;
        var preset = BenchRace.Track(track);
        if (preset is null)
        {
            Console.Error.WriteLine($"unknown track '{track}'");
            return -1;
        }
        BenchRace.Load(runtime, preset, _car ?? SettingsAccess.GameSettings.Cars[0], ais: null, autodrive: true);
        BenchRace.RunToStart(host);

        var cars = GameController.AllCars.Select(c => c.GetComponent<RaceProgress>()).OfType<RaceProgress>().ToArray();
        var mark = cars.Select(p => p.Progress).ToArray();
        var markTime = new float[cars.Length];
        var stalled = new bool[cars.Length];
        var drivers = cars.Select(p => p.GetComponent<AiDriver>()).ToArray();
        // Scenery off the road should never be met: count every time a car starts touching one.
        foreach (var car in cars.Select(p => p.GetComponent<Vehicle>()).OfType<Vehicle>())
            car.CollisionAction += hit => { if (hit.Layer == TrackBuilder.PropLayer) _propHits++; };
        var rescued = new int[cars.Length];
        var stalls = 0;
        var history = new string[cars.Length, Samples];
        var nextSample = 0f;
        var sample = 0;
        var path = runtime.FindComponent<TrackPath>();
        var start = runtime.Time.Now;
        var player = Array.FindIndex(cars, p => p.GetComponent<Vehicle>() == GameController.PlayerCar);
        var playerStats = (GameController.Instance as DriftController)?.PlayerCarStatistics;
        var banked = 0f;
        var lastEnd = DriftEnd.None;
        while (runtime.Time.Now - start < seconds && !RaceSummary.EveryCarFinished())
        {
            host.Step();
            var now = (float)(runtime.Time.Now - start);
            if ((_detail || _trace) && now >= nextSample)
            {
                nextSample += SampleEvery;
                for (var i = 0; i < cars.Length; i++) history[i, sample % Samples] = Describe(cars[i], path, now);
                if (_trace && player >= 0)
                    Console.WriteLine(history[player, sample % Samples] + (playerStats is { IsDrift: true } d ? string.Create(CultureInfo.InvariantCulture, $" drift {d.CurrentScore:0} x{d.Multiplier}") : ""));
                sample++;
            }
            if (_trace && playerStats is { } ps && (ps.TotalScore != banked || ps.LastEnd != lastEnd))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  drift {ps.LastEnd}: +{ps.TotalScore - banked:0}, total {ps.TotalScore:0}"));
                banked = ps.TotalScore;
                lastEnd = ps.LastEnd;
            }
            for (var i = 0; i < cars.Length; i++)
            {
                var p = cars[i];
                if (_detail && drivers[i] is { } ai && ai.Rescues != rescued[i])
                {
                    rescued[i] = ai.Rescues;
                    places.Add(string.Create(CultureInfo.InvariantCulture, $"seed {seed} t {now:0.0} s car {i} put back on the road at {p.Progress:0} m"));
                    for (var k = Math.Max(0, sample - Samples); k < sample; k++) places.Add("    " + history[i, k % Samples]);
                }
                if (!p.IsAlive || p.IsFinished || p.Progress - mark[i] >= StallMetres)
                {
                    mark[i] = p.Progress;
                    markTime[i] = now;
                    stalled[i] = false;
                    continue;
                }
                if (stalled[i] || now - markTime[i] < StallSeconds) continue;
                stalled[i] = true;
                stalls++;
                var at = p.Transform.Position;
                places.Add(string.Create(CultureInfo.InvariantCulture,
                    $"seed {seed} t {now:0.0} s car {i} at ({at.X:0}, {at.Z:0}), {p.Progress:0} m along"));
                if (_detail)
                    for (var k = Math.Max(0, sample - Samples); k < sample; k++) places.Add("    " + history[i, k % Samples]);
            }
        }
        foreach (var d in drivers) _rescues += d?.Rescues ?? 0;
        return stalls;
    }

    /// <summary>One line of a car's state: time, progress, offset from the centre line, speed, slip angle, inputs, whether its AI backs out.</summary>
    private static string Describe(RaceProgress p, TrackPath? path, float now)
    {
        var car = p.GetComponent<Vehicle>();
        var ai = p.GetComponent<AiDriver>();
        var at = p.Transform.Position;
        var along = path?.ClosestDistance(at) ?? 0f;
        var lateral = path is null ? 0f : path.LateralOffset(at, along);
        // The car's heading from the road's direction there, positive to the right.
        var heading = path is null ? 0f : MathUtil.SignedAngle(path.DirectionAt(along), p.Transform.Forward with { Y = 0f }, new System.Numerics.Vector3(0f, 1f, 0f));
        return string.Create(CultureInfo.InvariantCulture,
            $"t {now,6:0.00} prog {p.Progress,6:0.0} at ({at.X,4:0}, {at.Z,4:0}) lat {lateral,5:0.0} hdg {heading,4:0} kmh {car?.SpeedInHour ?? 0f,4:0} ang {car?.VelocityAngle ?? 0f,5:0} in {car?.Horizontal ?? 0f,5:0.00} {car?.Vertical ?? 0f,5:0.00} {(car?.Brake == true ? "HB" : "  ")} {(ai?.IsReversing == true ? "REV" : "   ")}");
    }
}
