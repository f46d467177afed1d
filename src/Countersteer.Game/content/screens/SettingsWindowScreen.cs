using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The settings window of the main menu and of the pause menu: the kit's settings panel in a window
/// sized to its two columns, the title above and a back button below.
/// </summary>
public static class SettingsWindowScreen
{
    private const float ColumnWidth = 380f;
    // Short enough rows that the back button stays clear of the menu's banner at the foot of the screen.
    private const float RowHeight = 40f;
    private const float Top = 84f;
    private const float Bottom = 88f;

    /// <summary>
    /// Builds the window under the canvas; <paramref name="backButton"/> makes the back button at the
    /// place it is given, in the look of the screens around the window.
    /// </summary>
    public static WindowWithShowHideAnimators Build(SceneObject canvas, string name, Func<SceneObject, Place, Button> backButton)
    {
        var window = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, name, ShowHideOptions.FadeAndScale);
        var size = SettingsPanel.SizeFor(ColumnWidth, RowHeight);
        var height = Top + size.Y + Bottom;
        var panel = Widgets.Window(window.SceneObject, "SETTINGS", width: size.X + 60f, height: height);
        Widgets.KeepAboveBanner(panel, height);
        var content = SettingsPanel.Create(panel, ColumnWidth, RowHeight);
        content.ClickAction = Widgets.PlayClick;
        Paint(content);
        content.Rect().AnchoredPosition = new Vector2(0f, (Top - Bottom) * 0.5f);
        var back = backButton(panel, Place.Bottom(x: 0f, y: -20f, width: 220f, height: 52f));
        back.AddBuiltInListener(MenuNavigation.Back);
        window.SceneObject.AddComponent<CoversMenuBar>();
        return window;
    }

    // The panel's rows in the menus' dark look, their values in plain weight; the − and + at a volume
    // row's ends a lighter square on the row, so they read as buttons of their own.
    private static void Paint(SettingsPanel content)
    {
        var buttons = new List<Button>();
        content.SceneObject.GetComponentsInChildren(buttons, includeInactive: true);
        var ends = content.VolumeDownButtons.Concat(content.VolumeUpButtons).ToHashSet();
        foreach (var button in buttons)
        {
            if (ends.Contains(button)) MenuButtons.Paint(button, Palette.Pad, Palette.Text);
            else MenuButtons.Paint(button, Palette.MenuButton, Palette.Text, bold: false);
        }
    }
}
