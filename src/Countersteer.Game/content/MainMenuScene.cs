using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Multiplayer;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Content;

/// <summary>The main menu: for now a title and a button that races the first track with the first car.</summary>
public static class MainMenuScene
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string Name = "MainMenuScene";

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "MenuCanvas").SceneObject;
        UiFactory.CreatePointerRouter(scene);
        Widgets.Panel(canvas, "Backdrop", PanelStyle.Backdrop, at: Place.Fill());
        Widgets.Text(canvas, "Title", "COUNTERSTEER", TextStyle.Title.Sized(TextSize.Hero),
            at: Place.At(new Vector2(0.5f, 0.3f), x: 0f, y: 0f, width: 900f, height: 100f));
        var race = Widgets.Button(canvas, "SingleRaceButton", "Single race", textSize: TextSize.Value,
            at: Place.At(new Vector2(0.5f, 0.55f), x: 0f, y: 0f, width: 320f, height: 70f), clickSound: false);
        race.AddBuiltInListener(StartSingleRace);
        var network = Widgets.Button(canvas, "NetworkButton", "Network race", textSize: TextSize.Value,
            at: Place.At(new Vector2(0.5f, 0.55f), x: 0f, y: 90f, width: 320f, height: 70f), clickSound: false);
        var nick = Widgets.Button(canvas, "NickNameButton", "Nick name", textSize: TextSize.Body,
            at: Place.At(new Vector2(0.5f, 0.55f), x: 0f, y: 175f, width: 220f, height: 56f));
        var lobby = LobbyScreen.Build(canvas);
        network.AddBuiltInListener(() => WindowsController.Instance?.OpenWindow(lobby));
        LobbyScreen.BuildNickNameDialog(canvas);
        nick.AddBuiltInListener(() => ChangeNickName.Instance?.Show());
        WindowFactory.CreateController(scene, null);
        scene.CreateObject(nameof(CheckRoomInMainMenu)).AddComponent<CheckRoomInMainMenu>().LobbyManager = lobby;
    }

    /// <summary>Races the first track with the first car, as the track and car windows will.</summary>
    public static void StartSingleRace()
    {
        var game = SettingsAccess.GameSettings;
        if (game.Tracks.Count == 0 || game.Cars.Count == 0) return;
        RaceLaunchParams.LoadingTrack = game.Tracks[0];
        RaceLaunchParams.PlayerCar = game.Cars[0];
        RaceLaunchParams.IsMultiplayer = false;
        var track = game.Tracks[0];
        SceneLoader.LoadScene(track.SceneName!, track.RegimeSettings?.RegimeSceneName ?? DriftRegimeUIScene.Name);
    }
}
