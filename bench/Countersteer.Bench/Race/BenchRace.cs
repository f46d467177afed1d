using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;

namespace Countersteer.Bench.Race;

/// <summary>The single-player race the race benchmarks set up: a headless host with the game, the track and car by name, the race loaded.</summary>
internal static class BenchRace
{
    /// <summary>A headless host with the game's content, its random choices (grid, AI cars) seeded.</summary>
    public static HeadlessHost NewHost(int seed)
    {
        var host = new HeadlessHost();
        Prepare(host.Runtime, seed);
        return host;
    }

    /// <summary>Gives a runtime (headless or windowed) the game's content and seeds its random choices.</summary>
    public static void Prepare(Runtime runtime, int seed)
    {
        GameContent.Register(runtime);
        KitContext.Random = new Random(seed);
    }

    /// <summary>The track with this scene or track name, or null.</summary>
    public static TrackPreset? Track(string name) =>
        SettingsAccess.GameSettings.Tracks.FirstOrDefault(t => t.SceneName == name || t.TrackName == name);

    /// <summary>The car with this caption or asset name, or null.</summary>
    public static CarPreset? Car(string name) =>
        SettingsAccess.GameSettings.Cars.FirstOrDefault(c => c.CarCaption == name || c.Name == name);

    /// <summary>
    /// Loads a single race as the menus would; <paramref name="ais"/> null keeps the track's own field, and
    /// <paramref name="autodrive"/> lets the AI drive the player's car too.
    /// </summary>
    public static void Load(Runtime runtime, TrackPreset track, CarPreset car, int? ais, bool autodrive)
    {
        RaceLaunchParams.LoadingTrack = track;
        RaceLaunchParams.PlayerCar = car;
        RaceLaunchParams.IsMultiplayer = false;
        RaceLaunchParams.AIsCountOverride = ais;
        if (autodrive) runtime.Scenes.Survivors.CreateObject("AutoDrive").AddComponent<AutoDrive>();
        SceneLoader.LoadScene(track.SceneName!, track.RegimeSettings?.RegimeSceneName ?? DriftRegimeUIScene.Name);
    }

    /// <summary>Steps until the countdown has released the cars.</summary>
    public static void RunToStart(HeadlessHost host) =>
        host.RunUntil(() => SceneLoader.IsLoaded && GameController.Instance is not null && GameController.RaceIsStarted, 2000);
}
