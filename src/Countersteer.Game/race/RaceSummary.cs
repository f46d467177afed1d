using System.Text.Json.Nodes;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Race;

/// <summary>The state of the race for reports: every car in place order, and whether all have finished.</summary>
public static class RaceSummary
{
    /// <summary>Whether the race is over as the result screen sees it: every car finished and the screen filled.</summary>
    public static bool ResultShown() => EveryCarFinished() && Raceview.ResultReport.IsFilled;

    /// <summary>Whether the end callback has run and every car of the race has finished.</summary>
    public static bool EveryCarFinished()
    {
        if (!GameController.RaceIsEnded) return false;
        foreach (var car in GameController.AllCars)
            if (car.IsAlive && car.GetComponent<RaceProgress>() is not { IsFinished: true }) return false;
        return true;
    }

    /// <summary>
    /// {"cars":[{"name","finished","place","totalScore","bestScore","driftTime","raceTime"}]} in the
    /// result screen's order (highest total first, as its table ranks them), or null outside races.
    /// </summary>
    public static JsonObject? ToJson()
    {
        if (GameController.Instance is not DriftController { IsAlive: true } drift) return null;
        var rows = drift.AllCarsStatistics.Select((s, i) => new JsonObject
        {
            ["name"] = s.PlayerName,
            ["finished"] = s.IsFinished,
            ["place"] = i + 1,
            ["totalScore"] = Math.Round(s.TotalScore, 1),
            ["bestScore"] = Math.Round(s.BestScore, 1),
            ["driftTime"] = Math.Round(s.DriftSeconds, 2),
            ["raceTime"] = Math.Round(s.RaceTime, 3),
        });
        return new JsonObject { ["cars"] = new JsonArray(rows.ToArray<JsonNode?>()) };
    }
}
