using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content.Screens;

/// <summary>The HUD's bottom-right read-out: speed in km/h, the gear, and a rev bar.</summary>
public static class CarStatePanel
{
    /// <summary>Builds the panel under the HUD canvas and returns its component.</summary>
    public static CarStateUI Build(SceneObject hud)
    {
        var panel = Widgets.Panel(hud, "CarState", PanelStyle.Hud, at: Place.BottomRight(x: -24f, y: -24f, width: 260f, height: 150f)).SceneObject;
        var speed = Widgets.Text(panel, "Speed", "000", TextStyle.Display, at: Place.TopLeft(x: 10f, y: 6f, width: 170f, height: 70f));
        Widgets.Text(panel, "Unit", "km/h", TextStyle.Note.Centred(), at: Place.TopLeft(x: 10f, y: 74f, width: 170f, height: 24f));
        Widgets.Text(panel, "GearCaption", "GEAR", TextStyle.Caption.Centred(), at: Place.TopRight(x: -12f, y: 10f, width: 70f, height: 20f));
        var gear = Widgets.Text(panel, "Gear", "0", TextStyle.Figure, at: Place.TopRight(x: -12f, y: 30f, width: 70f, height: 56f));

        var bar = Widgets.Panel(panel, "RevBar", PanelStyle.Gauge, at: Place.Bottom(x: 0f, y: -16f, width: 232f, height: 18f)).SceneObject;
        var fill = Widgets.Panel(bar, "RevFill", PanelStyle.GaugeFill, at: Place.Fill());
        fill.Fill = 0f;
        // The needle's turn is kept on its transform; the bar is what the screen shows.
        var needle = Widgets.Group(bar, "TahometerArrow", at: Place.Centre(width: 100f, height: 100f));

        var state = panel.AddComponent<CarStateUI>();
        state.SpeedText = speed;
        state.CurrentGearText = gear;
        state.TahometerArrow = needle;
        state.TachometerFill = fill;
        return state;
    }
}
