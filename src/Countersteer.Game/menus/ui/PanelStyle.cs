using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus.Ui;

/// <summary>
/// How a plain rectangle looks: its color, its corner rounding, and whether it takes the pointer
/// (a backing that takes it hides what is under it from clicks).
/// </summary>
public sealed record PanelStyle(Color Color, float CornerRadius = 0f, bool TakesPointer = true)
{
    /// <summary>A see-through read-out panel over the race.</summary>
    public static readonly PanelStyle Hud = new(Palette.HudPanel, 12f);

    /// <summary>A see-through row of a list over the race; clicks pass through.</summary>
    public static readonly PanelStyle HudRow = new(Palette.HudPanel, 8f, TakesPointer: false);

    /// <summary>The player's own row of a list over the race.</summary>
    public static readonly PanelStyle HudRowPlayer = new(Palette.HudRowPlayer, 8f, TakesPointer: false);

    /// <summary>A dot of a track's line on a map.</summary>
    public static readonly PanelStyle MapTrack = new(Palette.MapTrack, 3f, TakesPointer: false);

    /// <summary>Another car on the minimap.</summary>
    public static readonly PanelStyle MapCar = new(Palette.MapCar, 5f, TakesPointer: false);

    /// <summary>The player's car on the minimap.</summary>
    public static readonly PanelStyle MapPlayer = new(Palette.MapPlayer, 7f, TakesPointer: false);

    /// <summary>A solid window or dialog.</summary>
    public static readonly PanelStyle Window = new(Palette.Window, 16f);

    /// <summary>Full-screen dimming that catches the clicks meant for what is behind.</summary>
    public static readonly PanelStyle Scrim = new(Palette.Scrim);

    /// <summary>An opaque menu ground.</summary>
    public static readonly PanelStyle Backdrop = new(Palette.Backdrop);

    /// <summary>A gauge's empty bar.</summary>
    public static readonly PanelStyle Gauge = new(Palette.Gauge, 4f);

    /// <summary>A gauge's filled part; clicks pass through.</summary>
    public static readonly PanelStyle GaugeFill = new(Palette.GaugeFill, 4f, TakesPointer: false);

    /// <summary>A touch pad.</summary>
    public static readonly PanelStyle Pad = new(Palette.Pad, 18f, TakesPointer: false);

    /// <summary>A striped table row by its index; clicks pass through.</summary>
    public static PanelStyle TableRow(int index) => new(Palette.Row(index), TakesPointer: false);

    /// <summary>The same style in another color.</summary>
    public PanelStyle In(Color color) => this with { Color = color };
}
