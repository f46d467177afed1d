using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Content;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// A small race scene for controller tests: a circular track path, a grid of slots, the drift race
/// controller, and car templates (without physics unless a test asks) registered under the settings file's names.
/// </summary>
public sealed class RaceFixture
{
    public const string TrackScene = "TestTrack";

    public RaceFixture(int slots = 8, Action<Scene>? extra = null, int seed = 7)
    {
        Host = TestHost.Start(seed: seed, attach: GameContent.Register);
        foreach (var name in CarTemplates.All.Select(b => b.TemplateName))
            Host.Runtime.Resources.Register(name, () => CarTemplate(name));
        Host.Runtime.Scenes.Register(TrackScene, scene => BuildTrack(scene, slots, extra));
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IReadOnlyList<string> Warnings => Host.LogCapture.Texts(Countersteer.Engine.Diagnostics.LogLevel.Warning);

    public DriftController Controller => (DriftController)GameController.Instance!;

    /// <summary>Loads the track scene and runs one frame so creation handlers have run.</summary>
    public void Load()
    {
        Runtime.Scenes.LoadNow(TrackScene);
        Host.Step();
    }

    /// <summary>Chooses the first car and track of the settings, as the menus would.</summary>
    public static void LaunchSingleRace()
    {
        RaceLaunchParams.PlayerCar = SettingsAccess.GameSettings.Cars[0];
        RaceLaunchParams.LoadingTrack = SettingsAccess.GameSettings.Tracks[0];
        RaceLaunchParams.IsMultiplayer = false;
    }

    /// <summary>
    /// A car template; with <paramref name="withBody"/> it has a chassis body and box as a racing car's
    /// (its centre of mass well off its origin), so what reaches the body shows, not only the transform.
    /// </summary>
    public static SceneObject CarTemplate(string name, bool withBody = false)
    {
        var car = new SceneObject(name) { Tag = "Car" };
        if (withBody)
        {
            var size = new Vector3(1.8f, 1.3f, 4.2f);
            var centre = new Vector3(0f, 0.85f, 0f);
            Vehicle.ConfigureChassis(car.AddComponent<RigidBody>(), 1200f, size, centre);
            var box = car.AddComponent<CuboidCollider>();
            box.Size = size;
            box.Centre = centre;
        }
        car.AddComponent<Vehicle>();
        car.AddComponent<RaceProgress>();
        car.AddComponent<NetworkView>();
        car.AddComponent<MultiplayerCarController>();
        return car;
    }

    private static void BuildTrack(Scene scene, int slots, Action<Scene>? extra)
    {
        var pathObj = new SceneObject("AIPath");
        var path = pathObj.AddComponent<TrackPath>();
        for (var i = 0; i < 16; i++)
        {
            var a = i * Maths.Tau / 16;
            path.ControlPoints.Add(new Vector3(Maths.Cos(a), 0f, Maths.Sin(a)) * 60f);
        }
        scene.Runtime.Instantiate(pathObj);

        var standings = scene.CreateObject("Standings").AddComponent<RaceStandings>();
        var grid = scene.CreateObject("Grid");
        var countdown = scene.CreateObject("Countdown");
        countdown.AddComponent<CountdownDisplay>().Text = Countersteer.Engine.UI.UiFactory.CreateLabel(countdown, "Number", "");
        var timer = scene.CreateObject("EndGameTimer");
        var timerText = Countersteer.Engine.UI.UiFactory.CreateLabel(timer, "Text", "");
        extra?.Invoke(scene);
        // The controller goes in last: the scene's objects activate in order, and its creation must see the cars.
        var controller = scene.CreateObject("GameControllerPort01").AddComponent<DriftController>();
        for (var i = 0; i < slots; i++)
        {
            var slot = scene.CreateObject($"Slot{i}", grid);
            slot.Transform.Position = new Vector3(60f + (i % 2) * 4f, 0.5f, -6f - i * 6f);
            controller.CarPositions.Add(slot.Transform);
        }
        controller.PositioningSystem = standings;
        controller.CountdownObject = countdown;
        controller.EndGameTimerHolder = timer;
        controller.EndGameTimerText = timerText;
        controller.ReconnectingHolder = scene.CreateObject("Reconnecting");
    }
}
