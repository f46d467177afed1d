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

    /// <summary>How many stored replays the window lists.</summary>
    public const int ReplayRows = 4;

    /// <summary>One button per listed replay, newest first; those without a replay are hidden.</summary>
    public List<Engine.UI.Button> ReplayButtons = new();

    /// <summary>The line shown while no replay is stored.</summary>
    public Engine.SceneObject? NoReplaysText;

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
        ListReplays();
    }

    private void ListReplays()
    {
        var stored = Kit.Replays.ReplayStore.OfProfile()?.List() ?? Array.Empty<(string Path, Kit.Replays.Replay Replay)>();
        NoReplaysText?.SetActive(stored.Count == 0);
        for (var i = 0; i < ReplayButtons.Count; i++)
        {
            var button = ReplayButtons[i];
            button.SceneObject.SetActive(i < stored.Count);
            if (i >= stored.Count) continue;
            var (path, replay) = stored[i];
            if (button.GetComponentInChildren<TextLabel>(includeInactive: true) is { } caption) caption.Text = Describe(path, replay);
            button.RemoveAllListeners();
            button.AddListener(() => Race.Replays.ReplayLaunch.Watch(replay));
        }
    }

    /// <summary>"Harbour Loop · Kestrel · 14550 · 3rd of 8", with "best" for a track and car's best race.</summary>
    public static string Describe(string path, Kit.Replays.Replay replay)
    {
        var settings = Kit.SettingsAccess.GameSettings;
        var track = settings.Tracks.FirstOrDefault(t => t.Name == replay.Track)?.TrackName ?? replay.Track;
        var p = replay.PlayerIndex;
        var car = p < 0 ? null : replay.Cars[p];
        var caption = car is null ? "" : settings.Cars.FirstOrDefault(c => c.Name == car.CarAsset)?.CarCaption ?? car.CarAsset;
        var culture = CultureInfo.InvariantCulture;
        var text = car is null ? track : string.Format(culture, "{0} · {1} · {2:0}", track, caption, car.TotalScore);
        if (car is { Place: > 0 }) text += string.Format(culture, " · {0} of {1}", Ordinal(car.Place), replay.Cars.Count);
        if (System.IO.Path.GetFileName(path).StartsWith("best-", StringComparison.Ordinal)) text = "Best · " + text;
        if (replay.IsNetwork) text += " · network";
        return text;
    }

    private static string Ordinal(int n) => n + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
