using System.Globalization;

namespace Countersteer.App.Tests;

/// <summary>
/// The autodriven sweep's game processes. The first case to ask starts every run, a few at a time, so
/// the sweep takes the time of a few races while each track and seed still passes or fails on its own.
/// Some seeds run twice, at the same time as the rest, so a second copy meets a loaded machine.
/// </summary>
internal static class SweepRuns
{
    private static readonly Lazy<Dictionary<(string Track, int Seed, int Copy), Task<(int Code, string Out, string Err)>>> All = new(StartAll);

    public static Task<(int Code, string Out, string Err)> Result(string track, int seed, int copy = 0) => All.Value[(track, seed, copy)];

    private static Dictionary<(string, int, int), Task<(int, string, string)>> StartAll()
    {
        var gate = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        var runs = new Dictionary<(string, int, int), Task<(int, string, string)>>();
        foreach (var row in HeadlessRaceTests.Runs()) Add((string)row[0], (int)row[1], 0);
        foreach (var row in HeadlessRaceTests.RepeatedRuns()) Add((string)row[0], (int)row[1], 1);
        return runs;

        void Add(string track, int seed, int copy) => runs[(track, seed, copy)] = Task.Run(async () =>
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
}
