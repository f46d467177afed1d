namespace Countersteer.Engine.UI;

/// <summary>What the drawer does with text that does not fit its label's rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draw it anyway, past the rectangle.</summary>
    Spill,

    /// <summary>Cut it at the rectangle's edges.</summary>
    Clip,

    /// <summary>Cut it and end the last visible line with "…".</summary>
    Ellipsis,

    /// <summary>Shrink the font until it fits.</summary>
    Shrink,
}
