/*
 * Lays out three caption-and-value rows once and hands the value labels to the RaceInfoUI it
 * returns; the class itself keeps no state.
 */
using Countersteer.Engine;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content.Screens;

/// <summary>The HUD's top-right race read-out under the pause button: lap, race time and place.</summary>
public static class RaceInfoPanel
{
    private const float Width = 250f;
    private const float Line = 40f;

    /// <summary>Builds the panel under the HUD canvas and returns its component.</summary>
    public static RaceInfoUI Build(SceneObject hud)
    {
        // Three rows of 40 with 8 above and 8 below make a height of 136.
        var panel = Widgets.Panel(hud, "RaceInfo", PanelStyle.Hud, at: Place.TopRight(x: -20f, y: 92f, width: Width, height: 3f * Line + 16f)).SceneObject;
        var ui = panel.AddComponent<RaceInfoUI>();
        ui.LapText = Value(panel, "Lap", "LAP", 0, "1/1");
        // The time is split over two labels that meet: this one covers 56 to 156 units from the
        // right edge, the hundredths 8 to 56 on the same row.
        ui.TimeText = Value(panel, "RaceTime", "TIME", 1, "00:00", width: 100f, x: -56f);
        ui.HundredthsText = Widgets.Text(panel, "RaceTimeHundredths", ":00", TextStyle.Value.LeftAligned(),
            at: Place.TopRight(x: -8f, y: 8f + Line, width: 48f, height: Line - 4f));
        ui.PlaceText = Value(panel, "Place", "PLACE", 2, "1/1");
        return ui;
    }

    /// <summary>
    /// Rows count from 0, so y is 8, 48 or 88; only the value label is returned.
    /// </summary>
    private static Engine.UI.TextLabel Value(SceneObject panel, string name, string caption, int line, string text, float width = 140f, float x = -12f)
    {
        var y = 8f + line * Line;
        Widgets.Text(panel, name + "Caption", caption, TextStyle.Caption.LeftAligned(), at: Place.TopLeft(x: 14f, y: y + 10f, width: 80f, height: 20f));
        return Widgets.Text(panel, name, text, TextStyle.Value.RightAligned(), at: Place.TopRight(x: x, y: y, width: width, height: Line - 4f));
    }
}
