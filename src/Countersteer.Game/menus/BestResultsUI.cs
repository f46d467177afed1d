using System.Globalization;
using Countersteer.Engine.UI;
using Countersteer.Kit;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Menus;

/// <summary>The results window: the profile's records, read each time the window opens.</summary>
public sealed class BestResultsUI : WindowWithShowHideAnimators
{
    /// <summary>The total score of every race.</summary>
    public TextLabel? BestTotalScoreText;

    /// <summary>"car: score" of the best race.</summary>
    public TextLabel? BestScoreText;

    /// <summary>The best race time.</summary>
    public TextLabel? BestRaceTimeText;

    /// <summary>The distance driven in every race.</summary>
    public TextLabel? TotalDistanceText;

    /// <inheritdoc />
    public override void Open()
    {
        base.Open();
        var culture = CultureInfo.InvariantCulture;
        if (BestTotalScoreText is not null) BestTotalScoreText.Text = ProfileStore.TotalScore.ToString(culture);
        if (BestScoreText is not null)
            BestScoreText.Text = string.Format(culture, "{0}: {1}", ProfileStore.BestScoreCar, ProfileStore.BestScore);
        if (BestRaceTimeText is not null) BestRaceTimeText.Text = TimeText.Format(ProfileStore.RaceTime);
        if (TotalDistanceText is not null) TotalDistanceText.Text = ProfileStore.TotalDistance.ToString("G7", culture);
    }
}
