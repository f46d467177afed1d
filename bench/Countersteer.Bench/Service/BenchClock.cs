using System.Diagnostics;

namespace Countersteer.Bench.Service;

/// <summary>One time base for senders and receivers in this process, so a state's age is a plain subtraction.</summary>
internal static class BenchClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static double Seconds => (Stopwatch.GetTimestamp() - Start) / (double)Stopwatch.Frequency;

    public static int Micros => (int)((Stopwatch.GetTimestamp() - Start) * 1_000_000 / Stopwatch.Frequency);
}
