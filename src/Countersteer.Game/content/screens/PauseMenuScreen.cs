using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The race's pause menu over a dimmed race: a window of six buttons (continue, restart, settings,
/// next camera, back on track, exit) and the settings window it opens, sized to its two columns of
/// options and keys, with a back button.
/// </summary>
public static class PauseMenuScreen
{
    private const float ButtonHeight = 60f;
    private const float Spacing = 12f;

    /// <summary>Builds both windows under their canvas and returns the menu component.</summary>
    public static InGameMenu Build(SceneObject canvas)
    {
        var blocker = Widgets.Panel(canvas, "BlockerImage", PanelStyle.Scrim, at: Place.Fill()).SceneObject;

        var main = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "InGameMainMenu", ShowHideOptions.FadeAndScale);
        var mainPanel = Widgets.Window(main.SceneObject, "PAUSED", width: 480f, height: 90f + Widgets.ColumnHeight(6, ButtonHeight, Spacing) + 40f);
        var list = Widgets.Column(mainPanel, "Buttons", at: Place.Top(x: 0f, y: 90f, width: 380f, height: Widgets.ColumnHeight(6, ButtonHeight, Spacing)), Spacing).SceneObject;
        var menu = canvas.AddComponent<InGameMenu>();
        menu.BlockerImage = blocker;
        menu.ContinueButton = MenuButtons.Accent(list, "ContinueButton", "Continue", Place.InList(ButtonHeight));
        menu.RestartButton = MenuButton(list, "RestartButton", "Restart race");
        menu.SettingsButton = MenuButton(list, "SettingsButton", "Settings");
        menu.SetNextCameraButton = MenuButton(list, "SetNextCameraButton", "Next camera");
        menu.RestartCarButton = MenuButton(list, "RestartCarButton", "Back on track");
        menu.ExitButton = MenuButton(list, "ExitButton", "Exit to menu");
        menu.InGameMainMenu = main;
        menu.InGameSettings = SettingsWindowScreen.Build(canvas, "InGameSettings", (panel, at) => MenuButtons.Dark(panel, "BackButton", "Back", at));
        return menu;
    }

    private static Button MenuButton(SceneObject list, string name, string caption) =>
        MenuButtons.Dark(list, name, caption, Place.InList(ButtonHeight));
}
