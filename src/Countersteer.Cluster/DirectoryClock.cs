using System.Diagnostics;

namespace Countersteer.Cluster;

/// <summary>Seconds on a monotonic clock, for the directory's time-outs.</summary>
internal static class DirectoryClock
{
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
