using System.Globalization;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>Load benchmark of the UDP service: rooms of bots, each streaming one car-sized state at the send rate.</summary>
internal static class ServiceBenchmark
{
    private const string Usage = """
        usage: Countersteer.Bench service [--rooms R] [--players P] [--seconds T] [--rate HZ] [--threads N] [--warmup S] [--server HOST:PORT]
               Countersteer.Bench service --check HOST:PORT    (three clients walk through the game's room flow)
        """;

    public static int Run(string[] args)
    {
        var options = BenchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (options.Check is { } check)
            return FlowCheck.Run(check.Host, check.Port);

        try
        {
            return Measure(options);
        }
        catch (BenchFailure e)
        {
            Console.Error.WriteLine("benchmark failed: " + e.Message);
            return 1;
        }
    }

    private static int Measure(BenchOptions o)
    {
        var clients = o.Rooms * o.Players;
        ServiceHost? host = null;
        string address;
        int port;
        if (o.Server is { } external)
        {
            (address, port) = external;
        }
        else
        {
            var log = new NetLog((level, text) =>
            {
                if (level != NetLogLevel.Info)
                    Console.Error.WriteLine($"service {level}: {text}");
            });
            var limits = new ServiceLimits
            {
                MaxConnections = clients + 16,
                MaxRooms = o.Rooms + 16,
                MaxPlayersPerRoom = Math.Max(16, o.Players),
            };
            host = ServiceHost.TryStart(new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, TimeoutMs = 15_000 },
                new ServiceOptions { Limits = limits }, log, out var error)
                ?? throw new BenchFailure(error);
            (address, port) = ("127.0.0.1", host.Port);
        }

        Console.WriteLine($"service benchmark: {o.Rooms} rooms x {o.Players} players = {clients} clients, {o.Rate} Hz, {o.Seconds} s (+{o.Warmup} s warm-up), {o.Threads} bot threads, server {address}:{port}{(host is null ? " (external)" : " (in process)")}");

        var histograms = Enumerable.Range(0, o.Threads).Select(_ => new LatencyHistogram()).ToArray();
        var random = new Random(1);
        var bots = Enumerable.Range(0, clients)
            .Select(i => new Bot(i, histograms[i % o.Threads], random.NextDouble() / o.Rate))
            .ToArray();
        foreach (var bot in bots)
            bot.Client.SendRate = o.Rate;

        var setup = System.Diagnostics.Stopwatch.StartNew();
        for (var start = 0; start < clients; start += 250)
        {
            var batch = bots.Skip(start).Take(250).ToArray();
            foreach (var bot in batch)
                bot.Connect(address, port);
            Pump(bots, () => batch.All(b => b.Client.IsReady), "connect");
        }

        for (var r = 0; r < o.Rooms; r++)
            bots[r * o.Players].Client.CreateRoom($"bench-{r}", new RoomOptions { MaxPlayers = (byte)o.Players });
        Pump(bots, () => Enumerable.Range(0, o.Rooms).All(r => bots[r * o.Players].Client.InRoom), "create rooms");
        for (var i = 0; i < clients; i++)
        {
            if (i % o.Players != 0)
                bots[i].Client.JoinRoom($"bench-{i / o.Players}");
        }

        Pump(bots, () => bots.All(b => b.Client.Room?.PlayerCount == o.Players), "join rooms");
        foreach (var bot in bots)
            bot.Client.CreateObject("BenchCar", default, System.Numerics.Quaternion.Identity)!.Streamer = new BotStreamer(histograms[bot.Index % o.Threads]);
        Pump(bots, () => bots.All(b => b.Copies == o.Players - 1), "object copies");
        Console.WriteLine($"set-up: {setup.Elapsed.TotalSeconds:0.0} s");

        var running = true;
        var passes = new long[o.Threads];
        var threads = Enumerable.Range(0, o.Threads).Select(t => new Thread(() =>
        {
            var mine = bots.Where(b => b.Index % o.Threads == t).ToArray();
            while (Volatile.Read(ref running))
            {
                foreach (var bot in mine)
                    bot.Client.Service();
                if (BotStreamer.Recording)
                    passes[t]++;
                Thread.Yield();
            }
        })
        { IsBackground = true, Name = $"bench-bots-{t}" }).ToArray();
        foreach (var t in threads)
            t.Start();

        Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
        var before = Snapshot(host);
        BotStreamer.Recording = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
        BotStreamer.Recording = false;
        var after = Snapshot(host);
        Volatile.Write(ref running, false);
        foreach (var t in threads)
            t.Join();

        var failures = bots.Select(b => b.Failure).Where(f => f is not null).ToArray();
        var all = new LatencyHistogram();
        foreach (var h in histograms)
            all.Add(h);
        var seconds = after.Seconds - before.Seconds;
        var received = bots.Sum(b => b.Received);
        var expected = (double)clients * o.Rate * seconds * (o.Players - 1);

        Console.WriteLine($"rooms: {o.Rooms}");
        // A state waits up to one pass of its receiver's thread before it is read: part of the latency is the bots'.
        Console.WriteLine($"bot loop: {seconds * 1000 / Math.Max(1.0, passes.Average()):0.00} ms per pass over {clients / o.Threads} bots");
        Console.WriteLine($"clients: {clients}");
        Console.WriteLine($"states received by clients: {received / seconds:0}/s ({(1 - received / expected) * 100:0.00}% short of {expected / seconds:0}/s expected at the send rate)");
        if (host is not null)
        {
            var relayed = after.Relayed - before.Relayed;
            Console.WriteLine($"messages relayed: {relayed / seconds:0}/s (states in: {(after.MessagesIn - before.MessagesIn) / seconds:0}/s)");
            Console.WriteLine($"relay latency: p50 {all.PercentileMs(0.50):0.00} ms, p99 {all.PercentileMs(0.99):0.00} ms, max {all.MaxMicros / 1000.0:0.00} ms ({all.Count} samples)");
            var bytes = after.BytesSent - before.BytesSent;
            var packets = after.PacketsSent - before.PacketsSent;
            Console.WriteLine($"bytes per streamed state: 53 state, 60 message, {bytes / (double)relayed:0.0} UDP payload sent by the server, {(bytes + 28.0 * packets) / relayed:0.0} with IPv4+UDP headers");
            Console.WriteLine($"server CPU: {after.ServerCpu - before.ServerCpu:0.00} s over {seconds:0.00} s ({(after.ServerCpu - before.ServerCpu) / seconds * 100:0}% of one core)");
        }
        else
        {
            Console.WriteLine($"relay latency: p50 {all.PercentileMs(0.50):0.00} ms, p99 {all.PercentileMs(0.99):0.00} ms, max {all.MaxMicros / 1000.0:0.00} ms ({all.Count} samples)");
            Console.WriteLine("server CPU and wire bytes: not measured for an external server");
        }

        Console.WriteLine($"process allocations: {(after.Allocated - before.Allocated) / Math.Max(1.0, received):0.0} bytes per received state");
        foreach (var bot in bots)
            bot.Client.Disconnect();
        Pump(bots, () => true, "disconnect");
        host?.Stop();
        if (failures.Length > 0)
        {
            Console.Error.WriteLine($"{failures.Length} bots failed, first: {failures[0]}");
            return 1;
        }

        return 0;
    }

    private static void Pump(Bot[] bots, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            foreach (var bot in bots)
            {
                bot.Client.Service();
                if (bot.Failure is not null)
                    throw new BenchFailure($"{what}: {bot.Failure}");
            }

            if (done())
                return;
            if (DateTime.UtcNow > deadline)
                throw new BenchFailure($"{what} did not finish within 60 s");
            Thread.Sleep(1);
        }
    }

    private static Sample Snapshot(ServiceHost? host)
    {
        var stats = host?.Stats ?? default;
        var socket = host?.SocketStatistics ?? default;
        return new Sample(
            BenchClock.Seconds,
            stats.StatesRelayed,
            stats.MessagesIn,
            socket.BytesSent,
            socket.PacketsSent,
            ThreadCpu.Seconds(name => name.StartsWith("ReceiveThread", StringComparison.Ordinal)
                || name.StartsWith("LogicThread", StringComparison.Ordinal)
                || name.StartsWith(ServiceHost.LoopThreadName, StringComparison.Ordinal)),
            GC.GetTotalAllocatedBytes(precise: false));
    }

    private readonly record struct Sample(double Seconds, long Relayed, long MessagesIn, long BytesSent, long PacketsSent, double ServerCpu, long Allocated);

    private sealed class BenchFailure(string message) : Exception(message);

    private sealed class BenchOptions
    {
        public int Rooms { get; private set; } = 100;

        public int Players { get; private set; } = 4;

        public double Seconds { get; private set; } = 10;

        public int Rate { get; private set; } = 20;

        public int Threads { get; private set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

        public double Warmup { get; private set; } = 2;

        public (string Host, int Port)? Server { get; private set; }

        public (string Host, int Port)? Check { get; private set; }

        public static BenchOptions? Parse(string[] args, out string error)
        {
            error = "";
            var o = new BenchOptions();
            for (var i = 0; i < args.Length; i++)
            {
                if (i + 1 >= args.Length)
                {
                    error = $"{args[i]} needs a value";
                    return null;
                }

                var (name, value) = (args[i], args[++i]);
                var ok = name switch
                {
                    "--rooms" => Int(value, 1, 100_000, v => o.Rooms = v),
                    "--players" => Int(value, 2, 255, v => o.Players = v),
                    "--seconds" => Double(value, 0.5, 3600, v => o.Seconds = v),
                    "--rate" => Int(value, 1, 60, v => o.Rate = v),
                    "--threads" => Int(value, 1, 256, v => o.Threads = v),
                    "--warmup" => Double(value, 0, 600, v => o.Warmup = v),
                    "--server" => Endpoint(value, v => o.Server = v),
                    "--check" => Endpoint(value, v => o.Check = v),
                    _ => false,
                };
                if (!ok)
                {
                    error = $"bad option {name} {value}";
                    return null;
                }
            }

            return o;
        }

        private static bool Int(string s, int min, int max, Action<int> set)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                return false;
            set(v);
            return true;
        }

        private static bool Double(string s, double min, double max, Action<double> set)
        {
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                return false;
            set(v);
            return true;
        }

        private static bool Endpoint(string s, Action<(string, int)> set)
        {
            var colon = s.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                return false;
            set((s[..colon], port));
            return true;
        }
    }
}
