/*
 * Picks one benchmark by the first command-line argument and returns that benchmark's result as
 * the process's exit code. Main passes on the arguments after the mode, so each benchmark parses
 * its own options and never sees the mode word, except where one class serves two modes. A missing
 * or unknown mode prints the usage to standard error and returns 2.
 */
using Countersteer.Bench.Service;

namespace Countersteer.Bench;

internal static class Program
{
    private const string Usage = "usage: Countersteer.Bench versus [options] | startup [options] | service [options] | race [options] | replay [options] | drive [options] | drift-grid [options] | stalls [options] | scores [options] | fuzz [options] | fuzz-server [options] | flood [options] | burst [options] | memory [options] | physics-step | first-contact | car-step | audio | race-view | frame-time | window [options]";

    /// <summary>
    /// The mode must come first, also for a child run started through GameProcess.SelfStart, whose
    /// caller adds it after any assembly path.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        switch (args[0])
        {
            case "service":
                return ServiceBenchmark.Run(args[1..]);
            // The label is BotRunner's own constant, which keeps the two in step. It must differ
            // from the other labels or the switch won't compile, and Usage doesn't list it.
            case BotRunner.Mode:
                return BotRunner.Run(args[1..]);
            case "flood":
                return Service.FloodBenchmark.Run(args[1..]);
            case "burst":
                return Service.BurstBenchmark.Run(args[1..]);
            case "fuzz-server":
                return Service.ServerFuzzBenchmark.Run(args[1..]);
            // Both modes share one class, so the mode is passed separately to tell it which was
            // asked for.
            case "fuzz" or "memory":
                return Service.AbuseBenchmark.Run(args[0], args[1..]);
            case "versus":
                return Processes.PeerComparison.Run(args[1..]);
            case "startup":
                return Processes.StartupFigures.Run(args[1..]);
            case "race":
                return Race.RaceBenchmark.Run(args[1..]);
            case "replay":
                return Race.ReplayBenchmark.Run(args[1..]);
            case "drive":
                return Race.DriveTrace.Run(args[1..]);
            case "drift-grid":
                return Race.DriftGrid.Run(args[1..]);
            case "stalls":
                return Race.StallCount.Run(args[1..]);
            case "scores":
                return Race.AiScores.Run(args[1..]);
            // This mode takes no options: anything typed after it is ignored without a message, as
            // with the other calls to Run() here that pass nothing.
            case "physics-step":
                return Figures.PhysicsStepFigures.Run();
            case "first-contact":
                return Figures.FirstContactFigures.Run(args[1..]);
            case "car-step":
                return Figures.CarStepFigures.Run();
            case "audio":
                return Figures.AudioFrameFigures.Run();
            case "race-view":
                return Figures.RaceViewFigures.Run();
            case "frame-time":
                return Figures.FrameTimeFigures.Run();
            case "window":
                return Window.WindowBenchmark.Run(args[1..]);
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
