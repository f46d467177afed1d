using System.Diagnostics;

namespace Countersteer.Net.Client;

/// <summary>How a client introduces itself and paces its stream.</summary>
public sealed class ClientSettings
{
    /// <summary>The application id the service checks.</summary>
    public string AppId { get; init; } = "countersteer";

    /// <summary>The game's version text; rooms of other versions stay apart.</summary>
    public string GameVersion { get; set; } = "0";

    /// <summary>Per-tick stream sends per second.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>Clock in seconds for the stream's pace; tests pass a manual one.</summary>
    public Func<double> Clock { get; init; } = StopwatchSeconds;

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
