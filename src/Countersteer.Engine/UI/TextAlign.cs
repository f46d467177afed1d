namespace Countersteer.Engine.UI;

/// <summary>Where text sits inside its label's rectangle.</summary>
public enum TextAlign
{
    /// <summary>Top edge, left edge.</summary>
    TopLeft,

    /// <summary>Top edge, centred across.</summary>
    Top,

    /// <summary>Top edge, right edge.</summary>
    TopRight,

    /// <summary>Centred down, left edge.</summary>
    Left,

    /// <summary>Centred both ways.</summary>
    Centre,

    /// <summary>Centred down, right edge.</summary>
    Right,

    /// <summary>Bottom edge, left edge.</summary>
    BottomLeft,

    /// <summary>Bottom edge, centred across.</summary>
    Bottom,

    /// <summary>Bottom edge, right edge.</summary>
    BottomRight,
}
