using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Controls;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// Builds the three on-screen control panels (arrow buttons, steering wheel, tilt) into a race UI
/// canvas. Each panel shows itself when its control type is chosen; on the desktop they stay hidden
/// and the keyboard drives.
/// </summary>
public static class ControlPanels
{
    private static readonly Color PadColor = new(1f, 1f, 1f, 0.22f);
    private static readonly Vector2 PadSize = new(150f, 150f);
    private static readonly Vector2 BottomLeft = new(0f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 1f);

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
        arrows.Left = Pad(root, "Left", "<", BottomLeft, new Vector2(40f, -40f), PadSize);
        arrows.Right = Pad(root, "Right", ">", BottomLeft, new Vector2(210f, -40f), PadSize);
        (arrows.Gas, arrows.Brake) = Pedals(root);
        var ui = root.AddComponent<ArrowsControlUI>();
        ui.Arrows = arrows;
        return ui;
    }

    private static SteerWheelControlUI BuildSteerWheel()
    {
        var root = Root("SteerWheelControl");
        var wheel = root.AddComponent<SteerWheelPanel>();
        wheel.Wheel = Pad(root, "Wheel", "", BottomLeft, new Vector2(40f, -40f), new Vector2(260f, 260f));
        wheel.Wheel.GetComponent<UiImage>()!.CornerRadius = 130f;
        var knob = UiFactory.CreateImage(wheel.Wheel.SceneObject, "Knob", new Color(1f, 0.8f, 0.25f, 0.85f));
        knob.CornerRadius = 22f;
        knob.ReceivesPointer = false;
        wheel.Knob = knob.Rect();
        wheel.Knob.SizeDelta = new Vector2(44f, 44f);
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
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    private static (RectTransform Gas, RectTransform Brake) Pedals(SceneObject root) =>
        (Pad(root, "Gas", "GAS", BottomRight, new Vector2(-40f, -40f), new Vector2(150f, 190f)),
         Pad(root, "Brake", "BRAKE", BottomRight, new Vector2(-210f, -40f), PadSize));

    private static RectTransform Pad(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = UiFactory.CreateImage(parent, name, PadColor);
        image.CornerRadius = 18f;
        // The panels read touches themselves; their pads must not hide other UI from the pointer.
        image.ReceivesPointer = false;
        var rect = image.Rect().Place(anchor, position, size);
        if (caption.Length > 0)
        {
            var label = UiFactory.CreateLabel(image.SceneObject, "Caption", caption, 34f, TextAlign.Centre);
            label.Bold = true;
            label.Color = new Color(1f, 1f, 1f, 0.8f);
            label.Rect().Stretch();
        }
        return rect;
    }
}
