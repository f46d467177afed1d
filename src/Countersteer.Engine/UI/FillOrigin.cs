namespace Countersteer.Engine.UI;

/// <summary>The edge a partly filled image (a bar) grows from.</summary>
public enum FillOrigin
{
    /// <summary>Grows rightwards from the left edge.</summary>
    Left,

    /// <summary>Grows leftwards from the right edge.</summary>
    Right,

    /// <summary>Grows downwards from the top edge.</summary>
    Top,

    /// <summary>Grows upwards from the bottom edge.</summary>
    Bottom,
}
