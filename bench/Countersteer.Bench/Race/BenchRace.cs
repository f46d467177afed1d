using System.Globalization;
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
    /// <summary>
    /// The options of a timed AI race bench (--cars N, --seconds S, --track NAME, --seed N); null after
    /// printing the usage of <paramref name="command"/> for anything else.
    /// </summary>
    public static (int Cars, double Seconds, string Track, int Seed)? RaceOptions(string[] args, string command, int maxCars = int.MaxValue)
    {
        var cars = 8;
        var seconds = 60.0;
        var track = "Track01";
        var seed = 1;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cars" when i + 1 < args.Length && int.TryParse(args[i + 1], out var c) && c >= 1 && c <= maxCars: cars = c; i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; i++; break;
                case "--track" when i + 1 < args.Length: track = args[++i]; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n): seed = n; i++; break;
                default:
                    Console.Error.WriteLine($"usage: Countersteer.Bench {command} [--cars N] [--seconds S] [--track NAME] [--seed N]");
                    return null;
            }
        }
        return (cars, seconds, track, seed);
    }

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
