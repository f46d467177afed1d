using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit.Controls;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// Builds the three on-screen control panels (arrow buttons, steering wheel, tilt) into a race UI
/// canvas. Each panel shows itself when its control type is chosen; on the desktop they stay hidden
/// and the keyboard drives.
/// </summary>
public static class ControlPanels
{
    private const float PadSize = 150f;

    /// <summary>Hangs the three panels under <paramref name="canvas"/>, each complete before its handlers run; returns them.</summary>
    public static ControlUI[] Build(SceneObject canvas)
    {
        ControlUI[] panels = [BuildArrows(), BuildSteerWheel(), BuildTilt()];
        foreach (var panel in panels) panel.Transform.SetParent(canvas.Transform, keepWorld: false);
        return panels;
    }

    private static ArrowsControlUI BuildArrows()
    {
        var root = Root("ArrowsControl");
        var arrows = root.AddComponent<ArrowsPanel>();
        arrows.Left = Pad(root, "Left", "<", Place.BottomLeft(x: 40f, y: -40f, width: PadSize, height: PadSize));
        arrows.Right = Pad(root, "Right", ">", Place.BottomLeft(x: 210f, y: -40f, width: PadSize, height: PadSize));
        (arrows.Gas, arrows.Brake) = Pedals(root);
        var ui = root.AddComponent<ArrowsControlUI>();
        ui.Arrows = arrows;
        return ui;
    }

    private static SteerWheelControlUI BuildSteerWheel()
    {
        var root = Root("SteerWheelControl");
        var wheel = root.AddComponent<SteerWheelPanel>();
        wheel.Wheel = Pad(root, "Wheel", "", Place.BottomLeft(x: 40f, y: -40f, width: 260f, height: 260f), cornerRadius: 130f);
        var knob = new PanelStyle(Palette.Accent.WithAlpha(0.85f), CornerRadius: 22f, TakesPointer: false);
        wheel.Knob = Widgets.Panel(wheel.Wheel.SceneObject, "Knob", knob, at: Place.Centre(width: 44f, height: 44f)).Rect();
        (wheel.Gas, wheel.Brake) = Pedals(root);
        var ui = root.AddComponent<SteerWheelControlUI>();
        ui.SteerWheel = wheel;
        return ui;
    }

    private static TiltControlUI BuildTilt()
    {
        var root = Root("TiltControl");
        var tilt = root.AddComponent<TiltPanel>();
        (tilt.Gas, tilt.Brake) = Pedals(root);
        var ui = root.AddComponent<TiltControlUI>();
        ui.Tilt = tilt;
        return ui;
    }

    private static SceneObject Root(string name)
    {
        var root = new SceneObject(name);
        Place.Fill().ApplyTo(root.AddComponent<RectTransform>());
        return root;
    }

    private static (RectTransform Gas, RectTransform Brake) Pedals(SceneObject root) =>
        (Pad(root, "Gas", "GAS", Place.BottomRight(x: -40f, y: -40f, width: PadSize, height: 190f)),
         Pad(root, "Brake", "BRAKE", Place.BottomRight(x: -210f, y: -40f, width: PadSize, height: PadSize)));

    // The panels read touches themselves; their pads must not hide other UI from the pointer.
    private static RectTransform Pad(SceneObject parent, string name, string caption, Place at, float? cornerRadius = null)
    {
        var style = cornerRadius is { } radius ? PanelStyle.Pad with { CornerRadius = radius } : PanelStyle.Pad;
        var pad = Widgets.Panel(parent, name, style, at).SceneObject;
        if (caption.Length > 0)
            Widgets.Text(pad, "Caption", caption, new TextStyle(TextSize.Large, Palette.PadText, Bold: true, TextAlign.Centre), at: Place.Fill());
        return pad.GetComponent<RectTransform>()!;
    }
}
