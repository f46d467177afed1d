using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Raceview;

/// <summary>One row of the rating and of the result table: the place and name, and the score.</summary>
public sealed class DriftRatingPlayerUI : Component
{
    /// <summary>"{place}:{name}".</summary>
    public TextLabel? PlayerNameText;

    public TextLabel? ScoreText;

    /// <summary>The row's backing, recoloured for the local player's row; none leaves rows as they are.</summary>
    public UiImage? Background;

    /// <summary>The backing's colour on other players' rows.</summary>
    public Color NormalColor;

    /// <summary>The backing's colour on the local player's row.</summary>
    public Color HighlightColor;

    /// <summary>Whether the row shows as the local player's.</summary>
    public bool IsHighlighted { get; private set; }

    [NotCloned] private RectTransform? _rect;

    /// <summary>The row's own rect transform.</summary>
    public RectTransform? Rect => _rect ??= GetComponent<RectTransform>();

    protected override void OnCreated() => _rect = GetComponent<RectTransform>();

    /// <summary>Marks the row as the local player's, or not.</summary>
    public void SetHighlight(bool highlighted)
    {
        IsHighlighted = highlighted;
        if (Background is not null) Background.Color = highlighted ? HighlightColor : NormalColor;
    }

    /// <summary>Sets the name label to <paramref name="playerName"/> and the score label to the decimal text of <paramref name="score"/>.</summary>
    public void UpdateData(string playerName, int score)
    {
        if (PlayerNameText is not null) PlayerNameText.Text = playerName;
        if (ScoreText is not null) ScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
