using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// A stand-in for the track list while the garage is not in the menu: one button that races the
/// first track with the first car, as the single race did before.
/// </summary>
public static class TrackPlaceholderScreen
{
    /// <summary>Builds the window under the canvas.</summary>
    public static Window Build(SceneObject canvas)
    {
        var window = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "SelectTrackWindow", ShowHideOptions.FadeAndScale);
        var panel = Widgets.Window(window.SceneObject, "CHOOSE A TRACK", width: 560f, height: 320f);
        var game = SettingsAccess.GameSettings;
        var name = game.Tracks.Count > 0 ? game.Tracks[0].TrackName ?? "Track" : "Track";
        var race = MenuButtons.Accent(panel, "Track01Button", name, Place.Top(x: 0f, y: 110f, width: 360f, height: 64f));
        race.AddBuiltInListener(RaceFirstTrack);
        var back = MenuButtons.Dark(panel, "BackButton", "Back", Place.Bottom(x: 0f, y: -24f, width: 220f, height: 56f));
        back.AddBuiltInListener(MenuNavigation.Back);
        return window;
    }

    /// <summary>Races the first track with the first car.</summary>
    public static void RaceFirstTrack()
    {
        var game = SettingsAccess.GameSettings;
        if (game.Tracks.Count == 0 || game.Cars.Count == 0) return;
        var track = game.Tracks[0];
        RaceLaunchParams.LoadingTrack = track;
        RaceLaunchParams.PlayerCar = game.Cars[0];
        RaceLaunchParams.IsMultiplayer = false;
        SceneLoader.LoadScene(track.SceneName!, track.RegimeSettings?.RegimeSceneName ?? DriftRegimeUIScene.Name);
    }
}
