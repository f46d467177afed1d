using System.Globalization;

namespace Countersteer.App.Tests;

/// <summary>
/// The autodriven sweep's game processes. The first case to ask starts every run, a few at a time, so
/// the sweep takes the time of a few races while each track and seed still passes or fails on its own.
/// </summary>
internal static class SweepRuns
{
    private static readonly Lazy<Dictionary<(string Track, int Seed), Task<(int Code, string Out, string Err)>>> All = new(StartAll);

    public static Task<(int Code, string Out, string Err)> Result(string track, int seed) => All.Value[(track, seed)];

    private static Dictionary<(string, int), Task<(int, string, string)>> StartAll()
    {
        var gate = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        var runs = new Dictionary<(string, int), Task<(int, string, string)>>();
        foreach (var row in HeadlessRaceTests.Runs())
        {
            var (track, seed) = ((string)row[0], (int)row[1]);
            runs[(track, seed)] = Task.Run(async () =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    return AppProcess.Run("--headless", "--race", track, "--car", "Kestrel", "--ai", "3",
                        "--autodrive", "--until-finished", "--report", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                        "--profile", AppProcess.TempProfile());
                }
                finally
                {
                    gate.Release();
                }
            });
        }
        return runs;
    }
}
