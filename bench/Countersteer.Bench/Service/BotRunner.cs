using System.Globalization;
using System.Text.Json;
using Countersteer.Net.Client;

namespace Countersteer.Bench.Service;

/// <summary>A bot process of the service benchmark: its share of the rooms, every room's players together
/// (so a state's age is measured on one clock), set up, then streamed once told to go. Prints "ready",
/// then one "result" line of JSON, and ends by itself.</summary>
internal static class BotRunner
{
    public const string Mode = "service-bots";

    // A bot is polled every pass in this window around its send tick, otherwise this often.
    private const double HotBefore = 0.0005;
    /// <summary>
    /// In seconds, as are its neighbours. This caps the busy polling when another player's state is
    /// late or lost.
    /// </summary>
    private const double HotAfter = 0.008;
    private const double ColdInterval = 0.01;

    // A hot bot is polled again only this long after its last poll began: a state is read at most this much
    // after it came in, and the threads do not spin on sockets that have nothing for them (with thousands of
    // bots they took every core the machine had, the service's threads' among them).
    private const long HotSpacingMicros = 250;

    public static int Run(string[] args)
    {
        try
        {
            return Stream(Options.Parse(args));
        }
        catch (Exception e) when (e is ServiceBenchmark.BenchFailure or FormatException or ArgumentException)
        {
            // Goes to standard output because the parent scans that stream for a line starting
            // with "failed" and puts it in its own error.
            Console.WriteLine("failed " + e.Message);
            return 1;
        }
    }

    private static int Stream(Options o)
    {
        // The bots take what the service leaves of the machine, not the other way round: set on this (the main)
        // thread before any bot thread starts, so they all start from it (the system keeps a nice value per thread).
        try
        {
            System.Diagnostics.Process.GetCurrentProcess().PriorityClass = System.Diagnostics.ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            // Then they run at the service's priority, as they did before.
        }

        var clients = o.Rooms * o.Players;
        var histograms = Enumerable.Range(0, o.Threads).Select(_ => new BotPass()).ToArray();
        var random = new Random(o.FirstRoom + 1);
        var bots = Enumerable.Range(0, clients)
            .Select(i => new Bot(i, histograms[(i / o.Players) % o.Threads], random.NextDouble() / o.Rate))
            .ToArray();
        foreach (var bot in bots)
            bot.Client.SendRate = o.Rate;

        for (var start = 0; start < clients; start += 250)
        {
            var batch = bots.Skip(start).Take(250).ToArray();
            foreach (var bot in batch)
                bot.Connect(o.Host, o.Port);
            Pump(bots, () => batch.All(b => b.Client.IsReady), "connect");
        }

        for (var r = 0; r < o.Rooms; r++)
            bots[r * o.Players].Client.CreateRoom($"bench-{o.FirstRoom + r}", new RoomOptions { MaxPlayers = (byte)o.Players });
        Pump(bots, () => Enumerable.Range(0, o.Rooms).All(r => bots[r * o.Players].Client.InRoom), "create rooms");
        for (var i = 0; i < clients; i++)
        {
            if (i % o.Players != 0)
                bots[i].Client.JoinRoom($"bench-{o.FirstRoom + i / o.Players}");
        }

        Pump(bots, () => bots.All(b => b.Client.Room?.PlayerCount == o.Players), "join rooms");
        var own = bots.Select(bot => new BotStreamer(histograms[(bot.Index / o.Players) % o.Threads])).ToArray();
        foreach (var bot in bots)
            bot.Client.CreateObject("BenchCar", default, System.Numerics.Quaternion.Identity)!.Streamer = own[bot.Index];
        Pump(bots, () => bots.All(b => b.Copies == o.Players - 1), "object copies");
        Console.WriteLine("ready");

        // Told by the benchmark; a benchmark that went away (closed input) or never says it ends this one too.
        // The bots stay serviced meanwhile, so their connections (and the goodbyes of those they left) are answered.
        var go = Task.Run(Console.In.ReadLine);
        var waitUntil = DateTime.UtcNow.AddSeconds(180);
        while (!go.IsCompleted && DateTime.UtcNow < waitUntil)
        {
            foreach (var bot in bots)
                bot.Client.Service();
            Thread.Sleep(1);
        }

        if (!go.IsCompleted || go.Result != "go")
            return 1;

        var running = true;
        var passes = new long[o.Threads];
        var passTimes = Enumerable.Range(0, o.Threads).Select(_ => new LatencyHistogram()).ToArray();
        var threads = Enumerable.Range(0, o.Threads).Select(t => new Thread(() =>
        {
            // A room's players share a thread, so the room's tick is serviced together.
            var mine = bots.Where(b => (b.Index / o.Players) % o.Threads == t).ToArray();
            var passStart = BenchClock.Micros;
            while (Volatile.Read(ref running))
            {
                var serviced = 0;
                foreach (var bot in mine)
                {
                    var now = bot.Client.Settings.Clock();
                    var tick = bot.Client.NextStateTime;
                    var hot = now >= tick - HotBefore || (now <= bot.LastTick + HotAfter && !bot.HasTick(bot.LastTick));
                    if (!hot && now < bot.NextPoll)
                        continue;
                    if (hot && bot.PollMicros != long.MinValue && BenchClock.Micros - bot.PollMicros < HotSpacingMicros)
                        continue;
                    if (now >= tick)
                        bot.LastTick = tick;
                    bot.Poll();
                    bot.NextPoll = now + ColdInterval;
                    serviced++;
                }

                var passEnd = BenchClock.Micros;
                if (BotStreamer.Recording)
                {
                    passes[t]++;
                    passTimes[t].Record(passEnd - passStart);
                }

                passStart = passEnd;
                // Sleeping between passes frees the core but adds a millisecond's granularity to every
                // measured age (and measured worse on a loaded machine); a pass with nothing due yields instead.
                if (serviced == 0)
                    Thread.Sleep(0);
            }
        })
        { IsBackground = true, Name = $"bench-bots-{t}" }).ToArray();
        foreach (var t in threads)
            t.Start();

        Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
        var before = BenchClock.Seconds;
        var receivedBefore = bots.Sum(b => b.Received);
        var (gcBefore, pauseBefore, allocatedBefore) = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
        BotStreamer.Recording = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
        BotStreamer.Recording = false;
        var seconds = BenchClock.Seconds - before;
        var (gcAfter, pauseAfter, allocatedAfter) = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
        Volatile.Write(ref running, false);
        foreach (var t in threads)
            t.Join();

        var all = new LatencyHistogram();
        var steady = new LatencyHistogram();
        var atLeast = new LatencyHistogram();
        foreach (var h in histograms)
        {
            all.Add(h.Measured);
            steady.Add(h.Steady);
            atLeast.Add(h.AtLeast);
        }
        var allPasses = new LatencyHistogram();
        foreach (var h in passTimes)
            allPasses.Add(h);
        var result = new
        {
            received = bots.Sum(b => b.Received) - receivedBefore,
            expected = (double)clients * o.Rate * seconds * (o.Players - 1),
            sentOn = own.Sum(b => b.Sent) * (double)(o.Players - 1),
            passMs = seconds * 1000 / Math.Max(1.0, passes.Average()),
            passP99Ms = allPasses.PercentileMs(0.99),
            passMaxMs = allPasses.MaxMicros / 1000.0,
            collections = gcAfter - gcBefore,
            pauseMs = (pauseAfter - pauseBefore).TotalMilliseconds,
            allocatedBytes = allocatedAfter - allocatedBefore,
            maxMicros = all.MaxMicros,
            histogram = all.Buckets().ToArray(),
            steadyMaxMicros = steady.MaxMicros,
            steady = steady.Buckets().ToArray(),
            atLeastMaxMicros = atLeast.MaxMicros,
            atLeast = atLeast.Buckets().ToArray(),
            failures = bots.Select(b => b.Failure).Where(f => f is not null).ToArray(),
        };
        Console.WriteLine("result " + JsonSerializer.Serialize(result));

        foreach (var bot in bots)
            bot.Client.Disconnect();
        Pump(bots, () => true, "disconnect");
        return 0;
    }

    /// <summary>
    /// Services all bots on the calling thread until done holds, so it must not run while the
    /// workers do. A bot's failure is checked before done and ends the wait at once, with the stage
    /// named.
    /// </summary>
    private static void Pump(Bot[] bots, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (true)
        {
            foreach (var bot in bots)
            {
                bot.Client.Service();
                if (bot.Failure is not null)
                    throw new ServiceBenchmark.BenchFailure($"{what}: {bot.Failure}");
            }

            if (done())
                return;
            if (DateTime.UtcNow > deadline)
                throw new ServiceBenchmark.BenchFailure($"{what} did not finish within 90 s");
            Thread.Sleep(1);
        }
    }

    private sealed class Options
    {
        public string Host { get; private set; } = "127.0.0.1";

        public int Port { get; private set; }

        public int FirstRoom { get; private set; }

        public int Rooms { get; private set; } = 1;

        public int Players { get; private set; } = 4;

        public int Rate { get; private set; } = 20;

        public int Threads { get; private set; } = 1;

        public double Seconds { get; private set; } = 10;

        public double Warmup { get; private set; } = 2;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var value = args[i + 1];
                switch (args[i])
                {
                    case "--server":
                        // The last colon separates the port, so a host that contains colons works:
                        // "::1:5000" gives "::1" and 5000. Without a colon the slice throws an
                        // ArgumentException, which Run reports as "failed".
                        var colon = value.LastIndexOf(':');
                        o.Host = value[..colon];
                        o.Port = int.Parse(value[(colon + 1)..], CultureInfo.InvariantCulture);
                        break;
                    case "--first-room": o.FirstRoom = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--rooms": o.Rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--players": o.Players = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--rate": o.Rate = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--threads": o.Threads = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--seconds": o.Seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--warmup": o.Warmup = double.Parse(value, CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }

            return o;
        }
    }
}
