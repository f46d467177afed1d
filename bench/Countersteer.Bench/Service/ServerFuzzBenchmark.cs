using System.Diagnostics;
using System.Globalization;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>
/// The fuzz against the standalone server in a process of its own, with its own limits, on 127.0.0.1
/// only: mutated messages from fuzzers spread over loopback addresses, for a fixed time, while one
/// good room of four streams at 20 Hz. The fuzzers run in a process of their own. Prints the good room's states (against what it sent) and
/// their p99 before and during the fuzz, the bytes the server logged, and the server's resident memory during and 30 s after.
/// </summary>
internal static class ServerFuzzBenchmark
{
    public const string Mode = "fuzz-clients";
    private const string Usage = "usage: Countersteer.Bench fuzz-server [--seconds S (150)] [--fuzzers F (200)] [--shards N (3)] [--seed S]";

    public static int Run(string[] args)
    {
        var numbers = new Dictionary<string, int> { ["--seconds"] = 150, ["--fuzzers"] = 200, ["--shards"] = 3, ["--seed"] = 1 };
        for (var i = 0; i < args.Length; i += 2)
        {
            if (!numbers.ContainsKey(args[i]) || i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1)
            {
                Console.Error.WriteLine($"bad option '{args[i]}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }

            numbers[args[i]] = v;
        }

        var seconds = Math.Min(numbers["--seconds"], 600);
        var fuzzerCount = Math.Min(numbers["--fuzzers"], 1000);
        var shards = Math.Min(numbers["--shards"], 16);
        var port = ServerProcess.FreeUdpPort();
        using var server = ServerProcess.Start(port, cluster: false, heapLimitMb: 0, "--shards", shards.ToString(CultureInfo.InvariantCulture));
        if (!server.WaitFor("service listening", 60))
        {
            Console.Error.WriteLine("the server did not start");
            return 1;
        }

        Console.WriteLine($"fuzz-server: {fuzzerCount} fuzzers from {Math.Max(1, fuzzerCount / 2)} addresses for {seconds} s against the server at 127.0.0.1:{port} ({shards} shards), one room of 4 streaming at 20 Hz");

        var pass = new BotPass();
        var room = GoodRoom.Open(port, pass, out var failure);
        if (room is null)
        {
            Console.Error.WriteLine("the good room did not come together: " + failure);
            return 1;
        }

        room.Start();
        BotStreamer.Recording = true;
        Thread.Sleep(3000);
        BotStreamer.Recording = false;
        var before = pass.Measured;
        var beforeP99 = before.PercentileMs(0.99);
        var beforeCount = before.Count;
        var duringPass = new BotPass();
        room.CountIn(duringPass);

        var logBefore = server.LogBytes;
        BotStreamer.Recording = true;

        // The fuzzers in a process of their own, as an attacker would be: they compete with the good room
        // for the machine, not for this process's threads.
        var info = Processes.GameProcess.SelfStart();
        info.RedirectStandardOutput = true;
        foreach (var a in new[] { Mode, "--port", Text(port), "--seconds", Text(seconds), "--fuzzers", Text(fuzzerCount), "--seed", Text(numbers["--seed"]) })
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var fuzz = Process.Start(info)!;
        var fuzzOutput = fuzz.StandardOutput.ReadToEndAsync();
        var residentPeak = 0.0;
        var samples = new List<string>();
        string? midSummary = null;
        while (!fuzz.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            var mb = server.ResidentMb();
            residentPeak = Math.Max(residentPeak, mb);
            samples.Add($"{clock.Elapsed.TotalSeconds:0}s {mb:0}");
            if (clock.Elapsed.TotalSeconds >= seconds / 2.0 && midSummary is null)
                midSummary = server.LinesWith("summary:").LastOrDefault();
            if (clock.Elapsed.TotalSeconds > seconds + 60)
                fuzz.Kill();
        }

        var fuzzSeconds = clock.Elapsed.TotalSeconds;
        BotStreamer.Recording = false;
        room.Stop();
        var goodAlive = room.Intact;
        room.Leave();
        Thread.Sleep(500);
        Thread.Sleep(29_500);
        var residentAfter = server.ResidentMb();
        var logBytes = server.LogBytes - logBefore;
        var errors = server.LinesWith("internal error").Length;
        server.Terminate();

        // Each of the four sees the three others' cars at 20 Hz.
        var expected = 4 * 3 * 20 * fuzzSeconds;
        var during = duringPass.Measured;
        Console.WriteLine(fuzzOutput.Result.Trim());
        Console.WriteLine($"server resident MB every 10 s: {string.Join(", ", samples)}; peak {residentPeak:0}; 30 s after {residentAfter:0}");
        Console.WriteLine($"good room: {(goodAlive ? "intact" : "BROKEN")}; before {beforeCount} states, p99 {beforeP99:0.00} ms; during {during.Count} states of about {expected:0} sent "
            + $"({100.0 * during.Count / expected:0.0} %), p99 {during.PercentileMs(0.99):0.00} ms");
        Console.WriteLine($"server log during the fuzz: {logBytes / 1024.0:0.0} KB ({logBytes / (1024.0 * 1024) / fuzzSeconds * 150:0.00} MB per 150 s); {errors} internal errors");
        if (midSummary is not null)
            Console.WriteLine("the server's summary line half-way through the fuzz:\n  " + midSummary[(midSummary.IndexOf("summary:", StringComparison.Ordinal) + 9)..]);
        Console.WriteLine("the server's last summary line:");
        foreach (var line in server.LinesWith("summary:").TakeLast(1))
            Console.WriteLine("  " + line[(line.IndexOf("summary:", StringComparison.Ordinal) + 9)..]);
        return errors == 0 && goodAlive ? 0 : 1;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fuzzers alone, in the process <see cref="Run"/> starts: mutated messages at the server on
    /// <c>--port</c> for <c>--seconds</c>, then one line with what was sent.</summary>
    public static int RunFuzzers(string[] args)
    {
        var numbers = new Dictionary<string, int> { ["--port"] = 0, ["--seconds"] = 0, ["--fuzzers"] = 0, ["--seed"] = 1 };
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (numbers.ContainsKey(args[i]) && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v))
                numbers[args[i]] = v;
        }

        var port = numbers["--port"];
        var seconds = Math.Min(numbers["--seconds"], 600);
        var fuzzerCount = Math.Min(numbers["--fuzzers"], 1000);
        if (port is < 1 or > 65535 || seconds < 1 || fuzzerCount < 1)
        {
            Console.Error.WriteLine("usage: Countersteer.Bench " + Mode + " --port P --seconds S --fuzzers F [--seed S]");
            return 2;
        }

        var random = new Random(numbers["--seed"]);
        var templates = AbuseBenchmark.Templates();
        var fuzzers = new (UdpClientTransport? T, AbuseBenchmark.Raw H, int Sent)[fuzzerCount];
        long sent = 0, connections = 0;
        var buffer = new byte[2048];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (var i = 0; i < fuzzers.Length; i++)
            {
                ref var f = ref fuzzers[i];
                if (f.T is null || f.H.Closed || f.Sent >= 150)
                {
                    f.T?.Close();
                    f.H = new AbuseBenchmark.Raw();
                    var a = i / 2;
                    f.T = new UdpClientTransport("127.0.0.1", port, new UdpClientOptions
                    {
                        ManualMode = true,
                        TimeoutMs = 5000,
                        LocalAddress = $"127.0.{1 + a / 250}.{1 + a % 250}",
                    });
                    f.T.Open(f.H);
                    f.Sent = 0;
                    connections++;
                }

                sent += AbuseBenchmark.FuzzTurn(f.T, f.H, ref f.Sent, random, templates, buffer);
            }
        }

        foreach (var f in fuzzers)
            f.T?.Close();
        var elapsed = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"sent (from a process of its own): {sent} mutated messages over {connections} connections in {elapsed:0.0} s ({sent / elapsed:0}/s)");
        return 0;
    }
}
