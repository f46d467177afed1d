using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Content.Screens;

/// <summary>The main menu's settings window: the kit's settings panel in a window with a back button.</summary>
public static class MenuSettingsScreen
{
    /// <summary>Builds the window under the canvas.</summary>
    public static WindowWithShowHideAnimators Build(SceneObject canvas)
    {
        var window = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "SettingsWindow", ShowHideOptions.FadeAndScale);
        var panel = Widgets.Window(window.SceneObject, "SETTINGS", width: 480f, height: 520f);
        SettingsPanel.Create(panel).ClickAction = Widgets.PlayClick;
        var back = MenuButtons.Dark(panel, "BackButton", "Back", Place.Bottom(x: 0f, y: -24f, width: 220f, height: 56f));
        back.AddBuiltInListener(MenuNavigation.Back);
        return window;
    }
}
