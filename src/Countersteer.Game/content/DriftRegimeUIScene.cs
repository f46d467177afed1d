using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Screens;
using Countersteer.Game.Menus;
using Countersteer.Game.Race;
using Countersteer.Game.Race.Replays;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content;

/// <summary>
/// The UI scene loaded on top of drift tracks: the HUD, the result screen and the pause menu, each on
/// its own canvas (in that order from back to front). It is loaded additively, so everything it needs
/// of the track scene is found at run time through the race controller's and the camera's single
/// instances. Each screen is built in its own file under content/screens.
/// </summary>
public static class DriftRegimeUIScene
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string Name = "DriftRegimeUI";

    /// <summary>Rows of the result table.</summary>
    public const int ResultRows = ResultScreen.Rows;

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        UiFactory.CreatePointerRouter(scene);
        var hudCanvas = UiFactory.CreateCanvas(scene, "HudCanvas", sortOrder: 5).SceneObject;
        var hudFade = hudCanvas.AddComponent<FadeGroup>();
        var hud = HudScreen.Build(hudCanvas);
        hud.DriftPanel.EndGameStatistics = ResultScreen.Build(UiFactory.CreateCanvas(scene, "ResultCanvas", sortOrder: 20).SceneObject);
        if (ReplayLaunch.IsWatching)
        {
            // A replay has its own controls in place of the pause menu.
            hud.PauseButton.SceneObject.SetActive(false);
            ReplayScreen.Build(UiFactory.CreateCanvas(scene, "ReplayCanvas", sortOrder: 25).SceneObject);
            ReplayScreen.MakeRoomAbove(hudCanvas);
            WindowFactory.CreateController(scene, mainWindow: null);
            return;
        }
        var menu = PauseMenuScreen.Build(UiFactory.CreateCanvas(scene, "PauseCanvas", sortOrder: 30).SceneObject);
        menu.Hud = hudFade;
        hud.PauseButton.AddBuiltInListener(() =>
        {
            if (menu.CanShow) menu.Show();
        });
        WindowFactory.CreateController(scene, mainWindow: null);
    }

    /// <summary>The local player's drift statistics, or null outside drift races.</summary>
    public static DriftStats? PlayerStatistics() => (GameController.Instance as DriftController)?.PlayerCarStatistics;
}
