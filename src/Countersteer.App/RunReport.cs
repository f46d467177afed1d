using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.App;

/// <summary>The one-line JSON summary printed at exit with --report.</summary>
internal static class RunReport
{
    public static string Build(Runtime runtime, GameLoop loop, IEnumerable<KeyValuePair<string, JsonNode?>> extra)
    {
        var report = new JsonObject
        {
            ["frames"] = runtime.Time.FrameCount,
            ["simSeconds"] = Math.Round(runtime.Time.RealNow, 4),
            ["wallSeconds"] = Math.Round(loop.WallSeconds, 4),
            ["frameMs"] = new JsonObject
            {
                ["p50"] = Math.Round(loop.Stats.Percentile(0.50), 4),
                ["p99"] = Math.Round(loop.Stats.Percentile(0.99), 4),
                ["mean"] = Math.Round(loop.Stats.MeanMs, 4),
            },
            ["allocBytesPerFrame"] = Math.Round(loop.Stats.AllocBytesPerFrame, 1),
        };
        foreach (var (key, value) in extra) report[key] = value;
        // Plain "+" and quotes in label texts read better than escapes; the line is for people and scripts, not HTML.
        return report.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
