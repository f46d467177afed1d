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
    private const float Bottom = 76f;
    // Space kept between the window's foot and the banner's top.
    private const float BannerGap = 10f;
    // The canvas's reference height, which the whole screen always spans.
    private const float ReferenceHeight = 720f;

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
        // Raised so its foot ends above the banner strip at the bottom of the screen; the canvas scales
        // as one with the window, so that holds at every size.
        var lift = Maths.Max(0f, height * 0.5f - (ReferenceHeight * 0.5f - Countersteer.Ads.BannerStrip.Height - BannerGap));
        panel.GetComponent<RectTransform>()!.AnchoredPosition -= new Vector2(0f, lift);
        var content = SettingsPanel.Create(panel, ColumnWidth, RowHeight);
        content.ClickAction = Widgets.PlayClick;
        content.Rect().AnchoredPosition = new Vector2(0f, (Top - Bottom) * 0.5f);
        var back = backButton(panel, Place.Bottom(x: 0f, y: -20f, width: 220f, height: 52f));
        back.AddBuiltInListener(MenuNavigation.Back);
        window.SceneObject.AddComponent<CoversMenuBar>();
        return window;
    }
}
