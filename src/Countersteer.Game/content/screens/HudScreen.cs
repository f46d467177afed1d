using Countersteer.Engine;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Race.Presentation;
using Countersteer.Game.Raceview;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The race HUD: the touch control panels, the live rating (top left), the drift score (top centre),
/// the pause button (top right) over the lap, time and place, the speed and gear read-out (bottom
/// right), the minimap (bottom left) and the marker over the player's car.
/// </summary>
public static class HudScreen
{
    /// <summary>Builds the HUD under its canvas; returns the drift panel (it starts the result screen) and the pause button.</summary>
    public static (DriftPanel DriftPanel, Engine.UI.Button PauseButton) Build(SceneObject hud)
    {
        ControlPanels.Build(hud);
        CarStatePanel.Build(hud);
        RatingPanel.Build(hud);
        RaceInfoPanel.Build(hud);
        MinimapPanel.Build(hud);
        var marker = hud.AddComponent<PlayerMarker>();
        marker.Color = Palette.MapPlayer;
        var drift = DriftScorePanel.Build(hud);
        // In the HUD's own look: a see-through dark square, as the panels beside it.
        var pause = MenuButtons.Paint(Widgets.Button(hud, "PauseButton", "II", at: Place.TopRight(x: -20f, y: 20f, width: 64f, height: 56f), clickSound: false),
            Palette.HudPanel, Palette.Text);
        return (drift, pause);
    }
}
