using Countersteer.Bench.Service;

namespace Countersteer.Bench;

internal static class Program
{
    private const string Usage = "usage: Countersteer.Bench service [options] | race [options]";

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
                Console.Error.WriteLine("race mode not built yet");
                return 2;
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
