using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Content.Screens;

/// <summary>The main menu's settings window: the kit's settings panel in a window with a back button.</summary>
public static class MenuSettingsScreen
{
    private const float ColumnWidth = 380f;
    private const float RowHeight = 44f;
    private const float Top = 84f;
    private const float Bottom = 92f;

    /// <summary>Builds the window under the canvas.</summary>
    public static WindowWithShowHideAnimators Build(SceneObject canvas)
    {
        var window = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "SettingsWindow", ShowHideOptions.FadeAndScale);
        // The window fits the panel's two columns: the title above, the back button below.
        var size = SettingsPanel.SizeFor(ColumnWidth, RowHeight);
        var panel = Widgets.Window(window.SceneObject, "SETTINGS", width: size.X + 60f, height: Top + size.Y + Bottom);
        var content = SettingsPanel.Create(panel, ColumnWidth, RowHeight);
        content.ClickAction = Widgets.PlayClick;
        content.Rect().AnchoredPosition = new System.Numerics.Vector2(0f, (Top - Bottom) * 0.5f);
        var back = MenuButtons.Dark(panel, "BackButton", "Back", Place.Bottom(x: 0f, y: -20f, width: 220f, height: 52f));
        back.AddBuiltInListener(MenuNavigation.Back);
        return window;
    }
}
