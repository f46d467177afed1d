using Countersteer.Bench.Service;

namespace Countersteer.Bench;

internal static class Program
{
    private const string Usage = "usage: Countersteer.Bench service [options] | race [options] | window [options]";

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
            case "race":
                return Race.RaceBenchmark.Run(args[1..]);
            case "window":
                return Window.WindowBenchmark.Run(args[1..]);
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
