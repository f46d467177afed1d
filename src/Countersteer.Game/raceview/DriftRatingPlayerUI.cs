using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Raceview;

/// <summary>One row of the rating and of the result table: the place and name, and the score.</summary>
public sealed class DriftRatingPlayerUI : Component
{
    /// <summary>"{place}:{name}".</summary>
    public TextLabel? PlayerNameText;

    /// <summary>The score.</summary>
    public TextLabel? ScoreText;

    [NotCloned] private RectTransform? _rect;

    /// <summary>The row's own rect transform.</summary>
    public RectTransform? Rect => _rect ??= GetComponent<RectTransform>();

    protected override void OnCreated() => _rect = GetComponent<RectTransform>();

    /// <summary>Sets the name label to <paramref name="playerName"/> and the score label to the decimal text of <paramref name="score"/>.</summary>
    public void UpdateData(string playerName, int score)
    {
        if (PlayerNameText is not null) PlayerNameText.Text = playerName;
        if (ScoreText is not null) ScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
