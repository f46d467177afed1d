using System.Globalization;
using System.Numerics;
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

namespace Countersteer.Testing;

/// <summary>What a keyboard drive from one grid slot banked, and how its drifts ended.</summary>
internal readonly record struct GridOutcome(float Total = 0f, int Banked = 0, int Crashed = 0, int Flicks = 0, string Why = "")
{
    /// <summary>Two outcomes' counts added up (the reason is left out).</summary>
    public GridOutcome Add(GridOutcome other) => new(Total + other.Total, Banked + other.Banked, Crashed + other.Crashed, Flicks + other.Flicks);
}

/// <summary>
/// A single race with AI cars driven by a keyboard player from one slot of the grid, headless: the
/// player's car is swapped onto the slot before the start, then driven by a kept key script or by a
/// <see cref="KeyboardPlayer"/>. Reports the banked total, how many drifts were banked and how many a
/// hit cancelled, and, for a run that banked nothing, what ended its drifts.
/// </summary>
internal static class GridRace
{
    /// <summary>Seconds past the end a drift still running is given to end, banked or lost.</summary>
    public const double Grace = 6.0;

    /// <summary>Drives one race from one slot and says what it banked.</summary>
    /// <param name="track">the track</param>
    /// <param name="car">the player's car</param>
    /// <param name="script">the key script's text, or null for the reacting player</param>
    /// <param name="slot">the grid slot the player starts from (0 is the front)</param>
    /// <param name="ais">how many AI cars race</param>
    /// <param name="seconds">how long the race runs before the totals are read</param>
    /// <param name="seed">the seed of the race's random choices (grid, AI cars)</param>
    /// <param name="help">the counter-steer help for keys switched on or off, or null for the shipped default</param>
    /// <param name="trace">given, a line every 0.1 s of what the car did and which keys were held</param>
    public static GridOutcome Run(TrackPreset track, CarPreset car, string? script, int slot, int ais, double seconds, int seed,
        bool? help = null, Action<string>? trace = null)
    {
        // A fresh game each run: the last race's statics must not look like this one's field.
        var host = TestHost.Start(seed: seed, attach: GameContent.Register);
        var runtime = host.Runtime;
        if (help is { } on) OptionsStore.KeyCounterSteer = on;
        var keys = script is null ? null : InputScript.Parse(script);
        RaceLaunchParams.LoadingTrack = track;
        RaceLaunchParams.PlayerCar = car;
        RaceLaunchParams.IsMultiplayer = false;
        RaceLaunchParams.AIsCountOverride = ais;
        SceneLoader.LoadScene(track.SceneName!, track.RegimeSettings?.RegimeSceneName ?? DriftRegimeUIScene.Name);
        var layout = TrackScenes.Find(track.SceneName!)!;
        KeyboardPlayer? player = null;
        DriftStats? stats = null;
        var crashed = 0;
        var banked = 0;
        var crashes = new List<string>();
        var placed = false;
        var wasDrifting = false;
        var running = 0f;
        var nextTrace = 0.0;
        while (runtime.Time.RealNow < seconds || stats is { IsDrift: true } && runtime.Time.RealNow < seconds + Grace)
        {
            if (keys is not null) keys.Apply(runtime.Time.RealNow + host.FrameTime, host.Input, runtime);
            else player?.Press(host.Input, (float)runtime.Time.RealNow, GameController.RaceIsStarted);
            host.Step();
            wasDrifting = stats is { IsDrift: true };
            running = stats is null ? 0f : stats.CurrentScore * stats.Multiplier;
            if (trace is not null && stats is not null && runtime.Time.RealNow >= nextTrace && GameController.PlayerCar is { } c)
            {
                nextTrace = runtime.Time.RealNow + 0.1;
                var path = runtime.FindComponent<TrackPath>()!;
                var at = path.ClosestDistance(c.Transform.Position);
                trace(string.Create(CultureInfo.InvariantCulture,
                    $"{runtime.Time.RealNow,5:0.0} d={at,6:0.0} lat={path.LateralOffset(c.Transform.Position, at),5:0.0} kmh={c.SpeedInHour,5:0} slip={c.VelocityAngle,5:0} steer={c.Horizontal,5:0.00} {player?.State ?? Held(host.Input)} drift={(stats.IsDrift ? "Y" : "-")} running={running,6:0} total={stats.TotalScore,6:0} ground={string.Join(",", c.Wheels.Select(w => w.ContactCollider?.SceneObject.Name ?? "-"))}"));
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
                    // The drift statistics cancel the drift in this same call: what was running a step ago is what was lost.
                    if (hit.Tag != C.ResetDriftTag || !wasDrifting) return;
                    wasDrifting = false;
                    crashed++;
                    crashes.Add(string.Create(CultureInfo.InvariantCulture, $"{hit.Other?.Name} at {runtime.Time.RealNow:0.0} s ({running:0} points running)"));
                };
                if (keys is null)
                    player = new KeyboardPlayer(mine, runtime.FindComponent<TrackPath>()!, layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff);
            }
            if (keys is { WaitsForStart: true } && GameController.RaceIsStarted) keys.MarkStart(runtime.Time.RealNow);
        }
        var why = crashes.Count > 0 ? "drifts lost to hits: " + string.Join(", ", crashes)
            : stats is { DriftSeconds: > 0f } ? string.Create(CultureInfo.InvariantCulture, $"drifted {stats.DriftSeconds:0.0} s, nothing banked (last end {stats.LastEnd})")
            : "never drifted";
        return new GridOutcome(stats?.TotalScore ?? 0f, banked, crashed, player?.Flicks ?? 0, why);
    }

    private static string Held(InputFrame input) =>
        $"{"script",-10} {(input.Keys[(int)Key.Left] ? "L" : "-")}{(input.Keys[(int)Key.Right] ? "R" : "-")}{(input.Keys[(int)Key.Up] ? "U" : "-")}{(input.Keys[(int)Key.Down] ? "D" : "-")}{(input.Keys[(int)Key.Space] ? "S" : "-")}";

    // The car standing on the slot and the player's car change places (and headings) on the grid.
    private static void SwapOnto(Vehicle player, Vector3 slot)
    {
        Vehicle? other = null;
        foreach (var car in GameController.AllCars)
            if (Vector3.Distance(car.Transform.Position with { Y = 0f }, slot with { Y = 0f }) < 1f) other = car;
        if (other is null || other == player) return;
        var (p, r) = (player.Transform.Position, player.Transform.Rotation);
        player.Transform.Position = other.Transform.Position;
        player.Transform.Rotation = other.Transform.Rotation;
        other.Transform.Position = p;
        other.Transform.Rotation = r;
    }
}
