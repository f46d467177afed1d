using System.Diagnostics;
using System.Globalization;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>The service under attack, on 127.0.0.1 only: a fuzz of mutated messages while one good room
/// streams, and a memory run of clients that store as much as they may.</summary>
internal static class AbuseBenchmark
{
    private const string Usage = """
        usage: Countersteer.Bench fuzz [--messages N] [--fuzzers F] [--seed S]
               Countersteer.Bench memory [--clients N]
        """;

    // A fuzzing client's end: it only notes whether its connection is open.
    internal sealed class Raw : IClientTransportHandler
    {
        public bool Opened;
        public bool Closed;

        public void OnOpened() => Opened = true;

        public void OnMessage(ReadOnlySpan<byte> message)
        {
        }

        public void OnClosed(DisconnectCause cause, string? reason) => Closed = true;
    }

    public static int Run(string mode, string[] args)
    {
        var numbers = new Dictionary<string, long> { ["--messages"] = 1_000_000, ["--fuzzers"] = 200, ["--seed"] = 1, ["--clients"] = 100 };
        for (var i = 0; i < args.Length; i += 2)
        {
            // The checks run left to right, so a last option with no value is refused before
            // args[i + 1] is read. NumberStyles.None takes digits alone, and the upper bound keeps
            // the later casts to int in range.
            if (!numbers.ContainsKey(args[i]) || i + 1 >= args.Length || !long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1 || v > 100_000_000)
            {
                Console.Error.WriteLine($"bad option '{args[i]}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }

            numbers[args[i]] = v;
        }

        // Any mode other than fuzz runs the memory test. Connection counts are capped at 2000 and
        // 4000 whatever was asked.
        return mode == "fuzz"
            ? Fuzz(numbers["--messages"], (int)Math.Min(numbers["--fuzzers"], 2000), (int)numbers["--seed"])
            : Memory((int)Math.Min(numbers["--clients"], 4000));
    }

    /// <summary>
    /// Returns the service together with a function that reads how many errors it has logged so
    /// far. The counter lives in the closure and is changed atomically, so the log may be called
    /// from a thread other than the reader's.
    /// </summary>
    private static (ServiceHost Host, Func<int> Errors) StartHost(ServiceLimits limits)
    {
        var errors = 0;
        var log = new NetLog((level, text) =>
        {
            if (level == NetLogLevel.Error)
            {
                Interlocked.Increment(ref errors);
                Console.Error.WriteLine("service error: " + text);
            }
        });
        // Port 0 lets the system pick a free port, which callers read from host.Port; a failed
        // start throws with the service's own message.
        var host = ServiceHost.TryStart(new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, TimeoutMs = 15_000 },
            new ServiceOptions { Limits = limits }, log, out var error) ?? throw new InvalidOperationException(error);
        return (host, () => Volatile.Read(ref errors));
    }

    private static void PeakSampler(Action<long> report, CancellationToken stop)
    {
        long peak = 0;
        var t = new Thread(() =>
        {
            using var self = Process.GetCurrentProcess();
            while (!stop.IsCancellationRequested)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                Thread.Sleep(50);
            }

            report(peak);
        })
        { IsBackground = true };
        t.Start();
    }

    private static int Fuzz(long total, int fuzzerCount, int seed)
    {
        // Every connection here comes from 127.0.0.1, so the per-address cap is lifted for the run.
        var (host, errors) = StartHost(new ServiceLimits { MaxConnections = 4096, MaxConnectionsPerAddress = 100_000, MaxPendingConnections = 4096 });
        var port = host.Port;
        Console.WriteLine($"fuzz: at least {total} mutated messages received by the service, from {fuzzerCount} connections at a time against 127.0.0.1:{port}, one room of 4 streaming at 20 Hz");

        long peak = 0;
        using var stopSampling = new CancellationTokenSource();
        using var sampled = new ManualResetEventSlim();
        PeakSampler(p => { peak = p; sampled.Set(); }, stopSampling.Token);

        // The good room.
        var pass = new BotPass();
        var histogram = pass.Measured;
        var room = GoodRoom.Open(port, pass, out var failure);
        if (room is null)
        {
            Console.Error.WriteLine("the good room did not come together: " + failure);
            host.Stop();
            return 1;
        }

        room.Start();

        BotStreamer.Recording = true;
        Thread.Sleep(3000);
        BotStreamer.Recording = false;
        var beforeP99 = histogram.PercentileMs(0.99);
        var beforeCount = histogram.Count;
        var duringPass = new BotPass();
        var during = duringPass.Measured;
        room.CountIn(duringPass);

        var baseline = host.Stats;
        BotStreamer.Recording = true;
        var random = new Random(seed);
        var templates = Templates();
        var fuzzers = new (UdpClientTransport? T, Raw H, int Sent)[fuzzerCount];
        long sent = 0;
        long connections = 0;
        var clock = Stopwatch.StartNew();
        var buffer = new byte[2048];
        // Counted where it matters: messages the service itself received and handled.
        long Received() => host.Stats.MessagesIn - baseline.MessagesIn;
        while (Received() < total && clock.Elapsed.TotalMinutes < 10)
        {
            for (var i = 0; i < fuzzers.Length; i++)
            {
                ref var f = ref fuzzers[i];
                if (f.T is null || f.H.Closed || f.Sent >= 150)
                {
                    f.T?.Close();
                    f.H = new Raw();
                    f.T = new UdpClientTransport("127.0.0.1", port, new UdpClientOptions { ManualMode = true, TimeoutMs = 5000 });
                    f.T.Open(f.H);
                    f.Sent = 0;
                    connections++;
                }

                sent += FuzzTurn(f.T, f.H, ref f.Sent, random, templates, buffer);
            }
        }

        var fuzzSeconds = clock.Elapsed.TotalSeconds;
        Thread.Sleep(500);
        BotStreamer.Recording = false;
        var after = host.Stats;
        foreach (var f in fuzzers)
            f.T?.Close();
        room.Stop();
        var goodAlive = room.Intact;
        room.Leave();
        host.Stop();
        stopSampling.Cancel();
        sampled.Wait(2000);

        Console.WriteLine($"sent: {sent} mutated messages over {connections} connections in {fuzzSeconds:0.0} s ({sent / fuzzSeconds:0}/s)");
        Console.WriteLine($"received by the service: {after.MessagesIn - baseline.MessagesIn} messages");
        Console.WriteLine($"crashes: {errors()} internal errors, service {(goodAlive ? "alive" : "NOT alive")} (good room {(goodAlive ? "intact" : "broken")})");
        Console.WriteLine($"violations: {after.ViolationsClosed - baseline.ViolationsClosed} connections closed for violations ({after.ClosedBeforeHello - baseline.ClosedBeforeHello} of them before a hello, counted not logged)");
        Console.WriteLine($"good room p99: before {beforeP99:0.00} ms ({beforeCount} states), during {during.PercentileMs(0.99):0.00} ms ({during.Count} states)");
        Console.WriteLine($"peak memory (process: service, good room and fuzzers): {peak / (1024.0 * 1024):0} MB");
        return errors() == 0 && goodAlive ? 0 : 1;
    }

    // One fuzzing client's turn: it takes in what came, and once open says hello first (most do, so the mutations
    // reach deeper) and sends ten mutated messages. Returns the mutated messages sent.
    internal static int FuzzTurn(UdpClientTransport transport, Raw handler, ref int sentOnConnection, Random random, byte[][] templates, byte[] buffer)
    {
        transport.Poll();
        transport.Flush();
        if (!handler.Opened || handler.Closed)
            return 0;
        if (sentOnConnection == 0 && random.Next(4) != 0)
        {
            transport.Send(templates[0], reliable: true);
            sentOnConnection++;
        }

        for (var k = 0; k < 10; k++)
        {
            var length = Mutate(random, templates[random.Next(templates.Length)], buffer);
            transport.Send(buffer.AsSpan(0, length), reliable: random.Next(2) == 0);
            sentOnConnection++;
        }

        transport.Flush();
        return 10;
    }

    internal static byte[][] Templates()
    {
        // Message kinds by their wire numbers: the protocol keeps its enumeration to itself.
        static byte[] Build(byte kind, Action<WireWriter> body)
        {
            var w = new WireWriter();
            w.Byte(kind);
            body(w);
            return w.ToArray();
        }

        return
        [
            Build(1 /* Hello */, w => { w.UShort(ProtocolInfo.Version); w.String("countersteer"); w.String("bench"); w.String("fuzz"); }),
            Build(3 /* JoinLobby */, _ => { }),
            Build(5 /* CreateRoom */, w => { w.String("fz"); w.Byte(1); w.Byte(1); w.Byte(4); w.UShort(1); w.String("tn"); w.Byte(6); w.String("Track01"); w.UShort(0); }),
            Build(6 /* JoinRoom */, w => w.String("good")),
            Build(8 /* SetPlayerProperties */, w => { w.Int(0); w.UShort(2); w.String("cn"); w.Byte(6); w.String("Kestrel"); w.String("ir"); w.Byte(2); }),
            Build(11 /* RaiseEvent */, w => { w.Byte(1); w.Byte(1); w.Byte(1); w.Byte(0); }),
            Build(32 /* StreamState */, w => { w.Int(0x10001); w.UShort(7); w.Bytes(new byte[48]); }),
            Build(2 /* SetNickName */, w => w.String("renamed")),
            Build(15 /* RemoteCall */, w => { w.Int(0x10001); w.Byte(0); w.String("UpdateTotalScore"); w.UShort(1); w.Byte(5); w.Int(0); }),
        ];
    }

    // Flips, overwrites, cuts or extends a valid message.
    internal static int Mutate(Random random, byte[] template, byte[] into)
    {
        var length = template.Length;
        template.CopyTo(into, 0);
        switch (random.Next(5))
        {
            case 0: into[random.Next(length)] ^= (byte)(1 << random.Next(8)); break;
            case 1: into[random.Next(length)] = (byte)random.Next(256); break;
            case 2: length = random.Next(1, length + 1); break;
            case 3:
                var extra = random.Next(1, 200);
                random.NextBytes(into.AsSpan(length, extra));
                length += extra;
                break;
            default:
                for (var i = 0; i < 4; i++)
                    into[random.Next(length)] = (byte)random.Next(256);
                break;
        }

        return length;
    }

    /// <summary>
    /// Returns 0 when no error was logged and the bytes stored before the last table stayed within
    /// the budget. The number of clients closed is printed but does not decide the result.
    /// </summary>
    private static int Memory(int clients)
    {
        var limits = new ServiceLimits { MaxConnections = clients + 16, MaxConnectionsPerAddress = clients + 16, MaxPendingConnections = clients + 16, MemoryBudgetBytes = 64L * 1024 * 1024 };
        var (host, errors) = StartHost(limits);
        Console.WriteLine($"memory: {clients} clients each storing up to its {limits.MaxStoredBytesPerPlayer} bytes of properties, budget {limits.MemoryBudgetBytes / (1024 * 1024)} MB");
        GC.Collect();
        // The forced collection leaves mostly live objects, so the differences between the three
        // readings show what connecting and storing keep alive. This one follows the service's
        // start and comes before the clients exist.
        var managedBefore = GC.GetTotalMemory(true);
        // One pass for all: nothing here reads the latencies, and a pass per bot would weigh on the memory measured.
        var pass = new BotPass();
        var bots = Enumerable.Range(0, clients).Select(i => new Bot(i, pass, 0)).ToArray();
        foreach (var b in bots)
            b.Connect("127.0.0.1", host.Port);
        Pump(bots, () => bots.All(b => b.Client.IsReady));
        GC.Collect();
        var managedConnected = GC.GetTotalMemory(true);

        // Seven tables of two 1000-byte strings stay within each client's cap; an eighth would pass it and closes the client.
        for (var round = 0; round < 7; round++)
        {
            // The names change with the round, so each table adds to the last instead of replacing
            // it: 7 rounds of 2,000 characters make 14,000 per client, or 1.4 million for 100
            // clients.
            foreach (var b in bots)
                b.Client.SetLocalProperties(PropertyTable.Of($"a{round}", new string('x', 1000), $"b{round}", new string('y', 1000)));
            // The condition never holds, so this services the bots for the full 0.3 s and gives
            // the tables time to go out.
            Pump(bots, () => false, 0.3);
        }

        // Kept for the report and the exit code, which judge the state before the eighth table is
        // sent.
        var stats = host.Stats;
        GC.Collect();
        var managedFull = GC.GetTotalMemory(true);
        Console.WriteLine($"stored: {stats.StoredBytes / 1024.0:0} KB of the {stats.MemoryBudget / (1024 * 1024)} MB budget over {stats.Connections} connections");
        Console.WriteLine($"managed memory of the process (service and clients): {managedBefore / (1024.0 * 1024):0.0} MB at start, {managedConnected / (1024.0 * 1024):0.0} MB connected, {managedFull / (1024.0 * 1024):0.0} MB after storing ({(managedFull - managedConnected) / (1024.0 * 1024):0.0} MB growth)");
        Console.WriteLine($"process working set: {Environment.WorkingSet / (1024.0 * 1024):0} MB, internal errors: {errors()}");
        foreach (var b in bots)
            b.Client.SetLocalProperties(PropertyTable.Of("a7", new string('x', 1000), "b7", new string('y', 1000)));
        Pump(bots, () => bots.All(b => b.Failure is not null), 10);
        Console.WriteLine($"clients closed when they passed their cap: {bots.Count(b => b.Failure is not null)} of {clients}; stored after: {host.Stats.StoredBytes / 1024.0:0} KB");
        foreach (var b in bots)
            b.Client.Disconnect();
        host.Stop();
        return errors() == 0 && stats.StoredBytes <= stats.MemoryBudget ? 0 : 1;
    }

    internal static void Pump(Bot[] bots, Func<bool> done, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            foreach (var b in bots)
                b.Client.Service();
            Thread.Sleep(1);
        }
        while (!done() && DateTime.UtcNow < deadline);
    }
}
