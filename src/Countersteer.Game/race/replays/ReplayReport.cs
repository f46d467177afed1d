/*
 * Builds a JSON snapshot from static race state: the current playback, the last recording and the
 * current ghost car. Each source is tested on its own and adds its own section only when it has a
 * replay, so a reader must expect any section to be absent. Nothing is kept between calls.
 */
using System.Text.Json.Nodes;

namespace Countersteer.Game.Race.Replays;

/// <summary>The run report's view of the replay just played and of the last race recorded.</summary>
public static class ReplayReport
{
    /// <summary>
    /// {"played":{"steps","atEnd","fromKeyframes","keyframes","mismatches","firstMismatchStep","exact"},
    /// "recorded":{"path","steps","bytes"}}, or null when neither happened.
    /// </summary>
    public static JsonObject? ToJson()
    {
        var json = new JsonObject();
        if (RacePlayback.Current is { IsAlive: true, Replay: not null } p)
        {
            // "exact" needs a run not driven from keyframes, at its end, with no mismatch and the
            // full keyframe count checked: 11 checked of 12 gives false even with zero mismatches.
            json["played"] = new JsonObject
            {
                ["steps"] = p.Step,
                ["releaseStep"] = p.Replay!.ReleaseStep,
                ["keyframeSteps"] = new JsonArray(Enumerable.Range(0, p.Replay.KeyframeCount).Select(k => (JsonNode)p.Replay.KeyframeStep(k)).ToArray()),
                ["atEnd"] = p.IsAtEnd,
                ["fromKeyframes"] = p.FromKeyframes,
                ["keyframes"] = p.KeyframesChecked,
                ["mismatches"] = p.Mismatches,
                ["firstMismatchStep"] = p.FirstMismatchStep,
                ["recorded"] = new JsonArray(p.Replay.Cars.Select(c => (JsonNode)new JsonObject
                {
                    ["name"] = c.Name,
                    ["place"] = c.Place,
                    ["totalScore"] = Math.Round(c.TotalScore, 1),
                    ["finished"] = c.Finished,
                }).ToArray()),
                ["seeks"] = ReplayLaunch.SeekCount.Seeks,
                ["reloads"] = ReplayLaunch.SeekCount.Reloads,
                ["exact"] = !p.FromKeyframes && p.IsAtEnd && p.Mismatches == 0 && p.KeyframesChecked == p.Replay!.KeyframeCount,
            };
        }
        if (RaceRecorder.Last is { Replay: { } r } last)
        {
            // Only the replay is required here, so the path may be null; "bytes" is then 0, as it
            // is when no file exists at the path.
            json["recorded"] = new JsonObject
            {
                ["path"] = last.Path,
                ["steps"] = r.StepCount,
                ["releaseStep"] = r.ReleaseStep,
                ["keyframes"] = r.KeyframeCount,
                ["events"] = r.EventCount,
                ["bytes"] = last.Path is not null && File.Exists(last.Path) ? new FileInfo(last.Path).Length : 0,
            };
        }
        if (GhostCar.Current is { IsAlive: true, Replay: { } ghost } car)
        {
            // The gap is rounded to three decimals, so 0.0004 reports as 0.
            json["ghost"] = new JsonObject
            {
                ["poses"] = ghost.PoseCount,
                ["physicsParts"] = car.PhysicsParts(),
                ["largestGap"] = Math.Round(car.LargestGap, 3),
            };
        }
        // A ghost section alone is enough to return an object instead of null.
        return json.Count == 0 ? null : json;
    }
}
