using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Tracks;

/// <summary>A headless single race on one of the game's track scenes, with the real cars and physics, stepped at the cars' rate.</summary>
public sealed class TrackRig
{
    public TrackRig(string scene, int? aiCars = null, int seed = 5)
    {
        Host = TestHost.Start(Vehicle.FixedStep, seed, GameContent.Register);
        var game = SettingsAccess.GameSettings;
        Track = game.Tracks.Single(t => t.SceneName == scene);
        RaceLaunchParams.PlayerCar = game.Cars[0];
        RaceLaunchParams.LoadingTrack = Track;
        RaceLaunchParams.AIsCountOverride = aiCars;
        Runtime.Scenes.LoadNow(scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public TrackPreset Track { get; }

    public DriftController Controller => (DriftController)GameController.Instance!;

    public TrackPath Path => Runtime.FindComponent<TrackPath>()!;

    public SceneObject Find(string name) => Runtime.FindByName(name) ?? throw new InvalidOperationException($"no '{name}' in the scene");

    public IReadOnlyList<string> Errors => Host.LogCapture.Texts(LogLevel.Error);

    /// <summary>Runs until the race has started (the countdown is three seconds).</summary>
    public void Start() => Assert.True(Host.RunUntil(() => GameController.RaceIsStarted, 1000));
}
