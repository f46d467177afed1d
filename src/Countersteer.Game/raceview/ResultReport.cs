using System.Text.Json.Nodes;
using Countersteer.Engine.UI;
using Countersteer.Kit;

namespace Countersteer.Game.Raceview;

/// <summary>The result screen for run reports: whether it has filled, and its texts by label name.</summary>
public static class ResultReport
{
    /// <summary>Whether the current race's result screen exists and has filled.</summary>
    public static bool IsFilled => Screen is { IsFilled: true };

    /// <summary>
    /// {"MoneyCaptionText": "+$1200", "EndTotalScoreText": …, "Players": [{"PlayerNameText", "ScoreText"}]}
    /// of the filled screen (shown table rows only), or null before it has filled.
    /// </summary>
    public static JsonObject? ToJson()
    {
        if (Screen is not { IsFilled: true } screen) return null;
        var json = new JsonObject
        {
            [nameof(screen.MoneyCaptionText)] = TextOf(screen.MoneyCaptionText),
            [nameof(screen.EndTotalScoreText)] = TextOf(screen.EndTotalScoreText),
            [nameof(screen.PrevTotalScoreText)] = TextOf(screen.PrevTotalScoreText),
            [nameof(screen.EndBestScoreText)] = TextOf(screen.EndBestScoreText),
            [nameof(screen.PrevBestScoreText)] = TextOf(screen.PrevBestScoreText),
            [nameof(screen.EndTotalTimeText)] = TextOf(screen.EndTotalTimeText),
            [nameof(screen.PrevRaceTimeText)] = TextOf(screen.PrevRaceTimeText),
            [nameof(screen.TotalDistanceText)] = TextOf(screen.TotalDistanceText),
            [nameof(screen.PrevTotalDistanceText)] = TextOf(screen.PrevTotalDistanceText),
        };
        var rows = new JsonArray();
        foreach (var row in screen.Players)
        {
            if (!row.IsAlive || !row.SceneObject.ActiveSelf) continue;
            rows.Add(new JsonObject
            {
                [nameof(row.PlayerNameText)] = TextOf(row.PlayerNameText),
                [nameof(row.ScoreText)] = TextOf(row.ScoreText),
            });
        }
        json[nameof(screen.Players)] = rows;
        return json;
    }

    // Only the screen of the runtime the game runs on: a test may leave another runtime's behind.
    private static DriftEndGameStatisticsUI? Screen =>
        DriftEndGameStatisticsUI.Current is { IsAlive: true } screen && ReferenceEquals(screen.RuntimeOrNull, KitContext.Runtime) ? screen : null;

    private static string? TextOf(TextLabel? label) => label?.Text;
}
