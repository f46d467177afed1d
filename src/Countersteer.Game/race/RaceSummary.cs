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

    /// <summary>{"cars":[{"name","finished","place","totalScore","bestScore","driftTime","raceTime"}]} in place order, or null outside races.</summary>
    public static JsonObject? ToJson()
    {
        if (GameController.Instance is not DriftController { IsAlive: true } drift) return null;
        var standings = drift.PositioningSystem;
        var rows = drift.AllCarsStatistics
            .Select(s => (Stats: s, Place: standings?.PlaceOf(s.Car) ?? 0))
            .OrderBy(r => r.Place == 0 ? int.MaxValue : r.Place)
            .Select(r => new JsonObject
            {
                ["name"] = r.Stats.PlayerName,
                ["finished"] = r.Stats.IsFinished,
                ["place"] = r.Place,
                ["totalScore"] = Math.Round(r.Stats.TotalScore, 1),
                ["bestScore"] = Math.Round(r.Stats.BestScore, 1),
                ["driftTime"] = Math.Round(r.Stats.DriftSeconds, 2),
                ["raceTime"] = Math.Round(r.Stats.RaceTime, 3),
            });
        return new JsonObject { ["cars"] = new JsonArray(rows.ToArray<JsonNode?>()) };
    }
}
