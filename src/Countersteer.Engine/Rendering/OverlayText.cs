using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>One line of the <see cref="DebugOverlay"/>.</summary>
public sealed class OverlayText
{
    /// <summary>What the line says.</summary>
    public string Text { get; set; } = "";

    /// <summary>Top-left corner in 1280×720 reference pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Letter height in reference pixels.</summary>
    public float Size { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    /// <summary>A colour behind the text, or null for none.</summary>
    public Color? Background { get; set; }
}
