namespace Countersteer.Engine.UI;

/// <summary>Where a list places children narrower than its inner width.</summary>
public enum HorizontalAlign
{
    /// <summary>Against the left padding.</summary>
    Left,

    /// <summary>Centred between the paddings.</summary>
    Centre,

    /// <summary>Against the right padding.</summary>
    Right,
}
