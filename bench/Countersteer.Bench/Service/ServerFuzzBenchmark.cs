using System.Diagnostics;
using System.Globalization;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>
/// The fuzz against the standalone server in a process of its own, with its own limits, on 127.0.0.1
/// only: mutated messages from fuzzers spread over loopback addresses, for a fixed time, while one
/// good room of four streams at 20 Hz. Prints the good room's states (against what it sent) and
/// their p99 before and during the fuzz, and the bytes the server logged.
/// </summary>
internal static class ServerFuzzBenchmark
{
    private const string Usage = "usage: Countersteer.Bench fuzz-server [--seconds S (150)] [--fuzzers F (200)] [--shards N (3)] [--seed S]";

    private sealed class Raw : IClientTransportHandler
    {
        public bool Opened;
        public bool Closed;

        public void OnOpened() => Opened = true;

        public void OnMessage(ReadOnlySpan<byte> message)
        {
        }

        public void OnClosed(DisconnectCause cause, string? reason) => Closed = true;
    }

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

        // The good room, made as players make it: through the lobby, on the shard the service picks.
        var pass = new BotPass();
        var bots = Enumerable.Range(0, 4).Select(i => new Bot(i, pass, i * 0.011)).ToArray();
        foreach (var b in bots)
        {
            b.Client.SendRate = 20;
            b.Connect("127.0.0.1", port);
        }

        AbuseBenchmark.Pump(bots, () => bots.All(b => b.Client.IsReady));
        bots[0].Client.CreateRoom("good", new RoomOptions { MaxPlayers = 4 });
        AbuseBenchmark.Pump(bots, () => bots[0].Client.InRoom);
        foreach (var b in bots.Skip(1))
            b.Client.JoinRoom("good");
        AbuseBenchmark.Pump(bots, () => bots.All(b => b.Client.Room?.PlayerCount == 4));
        foreach (var b in bots)
            b.Client.CreateObject("BenchCar", default, System.Numerics.Quaternion.Identity)!.Streamer = new BotStreamer(pass);
        AbuseBenchmark.Pump(bots, () => bots.All(b => b.Copies == 3));
        if (!bots.All(b => b.Copies == 3))
        {
            Console.Error.WriteLine("the good room did not come together: " + string.Join("; ", bots.Select(b => b.Failure)));
            return 1;
        }

        var running = true;
        var botThread = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                foreach (var b in bots)
                    b.Client.Service();
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
        botThread.Start();

        BotStreamer.Recording = true;
        Thread.Sleep(3000);
        BotStreamer.Recording = false;
        var before = pass.Measured;
        var beforeP99 = before.PercentileMs(0.99);
        var beforeCount = before.Count;
        var duringPass = new BotPass();
        foreach (var b in bots)
        {
            foreach (var o in b.Client.Objects.Values)
            {
                if (!o.IsMine)
                    o.Streamer = new BotStreamer(duringPass);
            }
        }

        var logBefore = server.LogBytes;
        BotStreamer.Recording = true;
        var random = new Random(numbers["--seed"]);
        var templates = AbuseBenchmark.Templates();
        var fuzzers = new (UdpClientTransport? T, Raw H, int Sent)[fuzzerCount];
        long sent = 0, connections = 0;
        var buffer = new byte[2048];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !server.HasExited)
        {
            for (var i = 0; i < fuzzers.Length; i++)
            {
                ref var f = ref fuzzers[i];
                if (f.T is null || f.H.Closed || f.Sent >= 150)
                {
                    f.T?.Close();
                    f.H = new Raw();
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

                f.T.Poll();
                f.T.Flush();
                if (!f.H.Opened || f.H.Closed)
                    continue;
                if (f.Sent == 0 && random.Next(4) != 0)
                {
                    f.T.Send(templates[0], reliable: true); // most say hello first, so the mutations reach deeper
                    f.Sent++;
                }

                for (var k = 0; k < 10; k++)
                {
                    var length = AbuseBenchmark.Mutate(random, templates[random.Next(templates.Length)], buffer);
                    f.T.Send(buffer.AsSpan(0, length), reliable: random.Next(2) == 0);
                    f.Sent++;
                    sent++;
                }

                f.T.Flush();
            }
        }

        var fuzzSeconds = clock.Elapsed.TotalSeconds;
        BotStreamer.Recording = false;
        foreach (var f in fuzzers)
            f.T?.Close();
        Volatile.Write(ref running, false);
        botThread.Join();
        var goodAlive = bots.All(b => b.Client.Room?.PlayerCount == 4 && b.Failure is null);
        foreach (var b in bots)
            b.Client.Disconnect();
        Thread.Sleep(500);
        var logBytes = server.LogBytes - logBefore;
        var errors = server.LinesWith("internal error").Length;
        server.Terminate();

        // Each of the four sees the three others' cars at 20 Hz.
        var expected = 4 * 3 * 20 * fuzzSeconds;
        var during = duringPass.Measured;
        Console.WriteLine($"sent: {sent} mutated messages over {connections} connections in {fuzzSeconds:0.0} s ({sent / fuzzSeconds:0}/s)");
        Console.WriteLine($"good room: {(goodAlive ? "intact" : "BROKEN")}; before {beforeCount} states, p99 {beforeP99:0.00} ms; during {during.Count} states of about {expected:0} sent "
            + $"({100.0 * during.Count / expected:0.0} %), p99 {during.PercentileMs(0.99):0.00} ms");
        Console.WriteLine($"server log during the fuzz: {logBytes / 1024.0:0.0} KB ({logBytes / (1024.0 * 1024) / fuzzSeconds * 150:0.00} MB per 150 s); {errors} internal errors");
        Console.WriteLine("the server's last summary line:");
        foreach (var line in server.LinesWith("summary:").TakeLast(1))
            Console.WriteLine("  " + line[(line.IndexOf("summary:", StringComparison.Ordinal) + 9)..]);
        return errors == 0 && goodAlive ? 0 : 1;
    }
}
