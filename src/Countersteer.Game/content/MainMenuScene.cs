using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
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
        var canvas = UiFactory.CreateCanvas(scene, "MenuCanvas");
        UiFactory.CreatePointerRouter(scene);
        var backdrop = UiFactory.CreateImage(canvas.SceneObject, "Backdrop", new Color(0.08f, 0.1f, 0.14f));
        backdrop.Rect().Stretch();
        var title = UiFactory.CreateLabel(canvas.SceneObject, "Title", "COUNTERSTEER", 72f, TextAlign.Centre);
        title.Bold = true;
        title.Color = new Color(1f, 0.8f, 0.25f);
        title.Rect().Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 100f));
        var race = UiFactory.CreateButton(canvas.SceneObject, "SingleRaceButton", "Single race", 30f);
        race.Rect().Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(320f, 70f));
        race.AddBuiltInListener(StartSingleRace);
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
