using System.Numerics;
using Countersteer.Engine.Hosting;

namespace Countersteer.Engine.UI;

/// <summary>Pointer helpers for headless tests: click or point at a widget by its screen centre.</summary>
public static class HeadlessUi
{
    /// <summary>The middle of a widget on screen, in pixels, with the lists arranged as they will be.</summary>
    public static Vector2 ScreenCentreOf(Component widget) =>
        UiSystem.Of(widget.Runtime).ScreenRectOf(widget).Centre;

    /// <summary>Clicks the middle of a widget: the button goes down for one frame and up the next.</summary>
    public static void ClickOn(this HeadlessHost host, Component widget) => host.Click(ScreenCentreOf(widget));

    /// <summary>Moves the pointer over the middle of a widget and runs one frame.</summary>
    public static void PointAt(this HeadlessHost host, Component widget)
    {
        host.MovePointer(ScreenCentreOf(widget));
        host.Step();
    }
}
