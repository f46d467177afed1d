using Countersteer.Kit;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Replays;

/// <summary>
/// The replay the next race scene plays instead of racing, and where to start it. Set by
/// <see cref="Watch"/>; the race controller reads it when the scene is created.
/// </summary>
public static class ReplayLaunch
{
    /// <summary>The replay being watched, or null in a race.</summary>
    public static Replay? Current { get; private set; }

    /// <summary>Whether the replay is played from its keyframes (another build recorded it, or a network race).</summary>
    public static bool FromKeyframes { get; private set; }

    /// <summary>The step the next load of the scene runs to before it shows (a seek); 0 for the start.</summary>
    public static int StartStep { get; set; }

    /// <summary>How the viewer was watching, kept across the reload a seek backwards makes.</summary>
    public static ReplayViewState View { get; set; } = ReplayViewState.Default;

    /// <summary>Seeks asked for since the replay was first opened, and how many of them loaded the scene again.</summary>
    public static (int Seeks, int Reloads) SeekCount { get; set; }

    /// <summary>Whether the race scene is showing a replay.</summary>
    public static bool IsWatching => Current is not null;

    /// <summary>This build's identity, as recordings name it.</summary>
    public static string ThisBuild { get; } = ReplayFile.BuildOf(typeof(ReplayLaunch), typeof(Vehicle), typeof(Engine.Runtime));

    /// <summary>Forgets the replay (back to racing).</summary>
    public static void Clear()
    {
        Current = null;
        FromKeyframes = false;
        StartStep = 0;
        View = ReplayViewState.Default;
        SeekCount = (0, 0);
    }

    /// <summary>
    /// Sets the launch parameters from the replay and makes it the one the race scene plays. False, with
    /// one error line, when its track or a car is not in this game.
    /// </summary>
    public static bool Prepare(Replay replay)
    {
        var game = SettingsAccess.GameSettings;
        var track = game.Tracks.FirstOrDefault(t => t.Name == replay.Track);
        if (track?.SceneName is null)
        {
            KitContext.Log.Error($"This replay's track '{replay.Track}' is not in this game");
            return false;
        }
        foreach (var car in replay.Cars)
        {
            if (FindCar(car.CarAsset) is null)
            {
                KitContext.Log.Error($"This replay's car '{car.CarAsset}' is not in this game");
                return false;
            }
        }
        var player = replay.PlayerIndex;
        RaceLaunchParams.LoadingTrack = track;
        RaceLaunchParams.PlayerCar = FindCar(replay.Cars[Math.Max(player, 0)].CarAsset);
        RaceLaunchParams.IsMultiplayer = false;
        RaceLaunchParams.AIsCountOverride = replay.Cars.Count - 1;
        Current = replay;
        FromKeyframes = replay.IsNetwork || replay.Build != ThisBuild;
        return true;
    }

    /// <summary>Opens the replay's race scene to watch it from <paramref name="startStep"/>.</summary>
    public static bool Watch(Replay replay, int startStep = 0)
    {
        if (!ReferenceEquals(replay, RacePlayback.Current?.Replay))
        {
            View = ReplayViewState.Default;
            SeekCount = (0, 0);
        }
        else
        {
            SeekCount = SeekCount with { Reloads = SeekCount.Reloads + 1 };
        }
        if (!Prepare(replay)) return false;
        StartStep = startStep;
        var track = RaceLaunchParams.LoadingTrack!;
        SceneLoader.LoadScene(track.SceneName!, track.RegimeSettings?.RegimeSceneName ?? Content.DriftRegimeUIScene.Name);
        return true;
    }

    /// <summary>The car preset of an asset name.</summary>
    public static CarPreset? FindCar(string asset) => SettingsAccess.GameSettings.Cars.FirstOrDefault(c => c.Name == asset);
}
