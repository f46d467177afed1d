/*
 * Puts a relay service under load from bot processes and prints latency, throughput, processor and
 * allocation figures. Run parses the options and either hands over to FlowCheck or calls Measure,
 * which starts a service here, starts several cluster nodes here, or takes the address of an
 * external server. Measure then starts the bot processes, waits until they are ready, lets them go
 * together, sleeps through the warm-up and takes one Snapshot on each side of the measured time.
 * The server figures are differences between those two snapshots, while the latency figures come
 * from JSON results that the bot processes hand back and that are merged here.
 */
using System.Globalization;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>Load benchmark of the UDP service: rooms of bots, each streaming one car-sized state at the send rate.</summary>
internal static class ServiceBenchmark
{
    /// <summary>
    /// The options named here are matched by the switch in BenchOptions.Parse, which also holds
    /// their ranges, so a new option has to be added in both places.
    /// </summary>
    private const string Usage = """
        usage: Countersteer.Bench service [--rooms R] [--players P] [--seconds T] [--rate HZ] [--warmup S] [--shards N]
                                          [--processes N] [--threads N] [--server HOST:PORT] [--cluster NODES]
               (--cluster: NODES nodes of one cluster in this process, the bot processes spread over them;
                it prints what the room directory adds to a create and to a join from another node first)
               (the bots run in N processes of their own, each with a share of the rooms and N threads)
               Countersteer.Bench service --check HOST:PORT    (three clients walk through the game's room flow)
        """;

    /// <summary>
    /// Returns the exit code: 2 for arguments that don't parse, 1 for a BenchFailure or when bots
    /// reported failures, 0 for a good run, and whatever FlowCheck returns for a check. Only
    /// BenchFailure is turned into a message; other exceptions pass through.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = BenchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // A check wins over a benchmark: with --check present the load options are still parsed,
        // and so can still be refused, but are otherwise ignored.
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

    /// <summary>
    /// Picks the server, runs the bots against it and prints the report. At most one of host and
    /// cluster is set; both stay null for an external server, and the later branches use that to
    /// decide which figures can be printed.
    /// </summary>
    private static int Measure(BenchOptions o)
    {
        // Cannot overflow within the accepted options: 100,000 rooms of 255 players are 25.5
        // million clients, and the doubled figure in Limits still fits an int.
        var clients = o.Rooms * o.Players;
        ServiceHost? host = null;
        string address;
        int port;
        List<Countersteer.Cluster.ClusterNode>? cluster = null;
        var raised = false;
        // An external server takes precedence, so --cluster has no effect when --server is given
        // too.
        if (o.Server is { } external)
        {
            (address, port) = external;
        }
        else if (o.Cluster > 0)
        {
            cluster = ClusterBench.Start(o.Cluster, o.Shards, Limits(clients, o));
            // Done before any bot process is started, so the directory's timings are not taken
            // under the bots' load.
            ClusterBench.MeasureDirectory(cluster, o.Shards);
            (address, port) = ("127.0.0.1", cluster[0].Service.Port);
        }
        else
        {
            // The service in this process runs above the machine's other work where the system lets it (it takes
            // the right to raise a priority): on a shared machine the figures are then the service's, not the
            // other processes'. Set on this thread before the host starts its own, which start from it.
            raised = RaisePriority();
            // Warnings and errors go to standard error and Info is dropped, which keeps standard
            // output for the report alone.
            var log = new NetLog((level, text) =>
            {
                if (level != NetLogLevel.Info)
                    Console.Error.WriteLine($"service {level}: {text}");
            });
            // Port 0 lets the system choose a free port, which is why the address is read back
            // from host.Port afterwards. A failed start becomes a BenchFailure carrying the
            // service's own error text, which Run prints.
            host = ServiceHost.TryStart(new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, TimeoutMs = 15_000, Shards = o.Shards },
                new ServiceOptions { Limits = Limits(clients, o), HelloTimeout = 10 }, log, out var error)
                ?? throw new BenchFailure(error);
            (address, port) = ("127.0.0.1", host.Port);
        }

        // Never more processes than rooms, so each process gets at least one room: 8 processes
        // asked for with 3 rooms gives 3.
        var processes = Math.Min(o.Processes, o.Rooms);
        Console.WriteLine($"service benchmark: {o.Rooms} rooms x {o.Players} players = {clients} clients, {o.Rate} Hz, {o.Seconds} s (+{o.Warmup} s warm-up), "
            + $"bots in {processes} processes of {o.Threads} threads at a lower priority, server {address}:{port}"
            + (cluster is not null ? $" and {cluster.Count - 1} more nodes of one cluster in this process, {o.Shards} shards each; bot process i connects to node i mod {cluster.Count}"
                : host is null ? " (external)" : $" in this process, {o.Shards} shards on ports {string.Join(", ", host.ShardPorts)}"
                    + (raised ? ", above the machine's other processes' priority" : "")));
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Load()}");

        var setup = System.Diagnostics.Stopwatch.StartNew();
        var children = new List<BotProcess>();
        try
        {
            for (var i = 0; i < processes; i++)
            {
                // Integer division spreads the rooms without gaps or overlap, because the end of
                // one share is computed exactly as the start of the next. With 10 rooms and 4
                // processes the shares start at 0, 2, 5 and 7 and hold 2, 3, 2 and 3 rooms.
                var first = o.Rooms * i / processes;
                var next = o.Rooms * (i + 1) / processes;
                // In a cluster the process number picks the node, wrapping round: with 3 nodes,
                // process 4 connects to node 1. With fewer processes than nodes, the last nodes
                // get no bot process of their own.
                children.Add(BotProcess.Start(i, address, cluster is null ? port : cluster[i % cluster.Count].Service.Port, first, next - first, o));
            }

            // One deadline shared by all the processes, not 120 seconds for each: time spent
            // waiting for the first is gone for the rest.
            var setupDeadline = DateTime.UtcNow.AddSeconds(120);
            foreach (var child in children)
                child.WaitFor("ready", setupDeadline);
            Console.WriteLine($"set-up: {setup.Elapsed.TotalSeconds:0.0} s");

            // Go is sent only after every process has reported ready, so no process loads the
            // server while another is still setting up.
            foreach (var child in children)
                child.Go();
            Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
            // The counters run from the start of the process, so this reading is what takes set-up
            // and warm-up out of the figures below.
            var before = Snapshot(host, o.Shards);
            var botCpuBefore = children.Sum(c => c.ProcessorTime.TotalSeconds);
            // Read at the start of the measured time, while the run is going on, rather than after
            // the bots have finished.
            var nodeStats = cluster?.Select(n => n.Service.Stats).ToArray();
            // The count for generation 0 covers collections of the higher generations too, since
            // those also collect generation 0. It is this process's count; the bots report their
            // own.
            var (gcBefore, pauseBefore) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
            Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
            var after = Snapshot(host, o.Shards);
            var botCpu = children.Sum(c => c.ProcessorTime.TotalSeconds) - botCpuBefore;
            var (gcAfter, pauseAfter) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());

            var resultDeadline = DateTime.UtcNow.AddSeconds(60);
            // ToArray makes the calls here, once for each process and in order, all against the
            // one 60 second deadline.
            var results = children.Select(c => c.Result(resultDeadline)).ToArray();
            // Percentiles of separate processes can't be averaged into a percentile of the whole,
            // so the raw buckets are added up and the percentiles are read from the merged
            // histograms.
            var all = new LatencyHistogram();
            var steady = new LatencyHistogram();
            var atLeast = new LatencyHistogram();
            long received = 0;
            double expected = 0, sentOn = 0, passMs = 0, passP99 = 0, passMax = 0, botPause = 0, botAllocated = 0;
            var botCollections = 0;
            var failures = new List<string>();
            foreach (var r in results)
            {
                var root = r.RootElement;
                all.Add(Buckets(root, "histogram"), root.GetProperty("maxMicros").GetInt64());
                steady.Add(Buckets(root, "steady"), root.GetProperty("steadyMaxMicros").GetInt64());
                atLeast.Add(Buckets(root, "atLeast"), root.GetProperty("atLeastMaxMicros").GetInt64());
                received += root.GetProperty("received").GetInt64();
                expected += root.GetProperty("expected").GetDouble();
                sentOn += root.GetProperty("sentOn").GetDouble();
                // The three pass figures keep the worst process, since an average would hide one
                // slow bot loop. Counts, pauses and allocated bytes are summed instead.
                passMs = Math.Max(passMs, root.GetProperty("passMs").GetDouble());
                passP99 = Math.Max(passP99, root.GetProperty("passP99Ms").GetDouble());
                passMax = Math.Max(passMax, root.GetProperty("passMaxMs").GetDouble());
                botCollections += root.GetProperty("collections").GetInt32();
                botPause += root.GetProperty("pauseMs").GetDouble();
                botAllocated += root.GetProperty("allocatedBytes").GetInt64();
                failures.AddRange(root.GetProperty("failures").EnumerateArray().Select(f => f.GetString() ?? ""));
            }

            // The measured span, not o.Seconds: a sleep can overrun and the snapshots take time
            // themselves. The server's rates are divided by this, the rates of states the bots
            // received by o.Seconds.
            var seconds = after.Seconds - before.Seconds;
            Console.WriteLine($"rooms: {o.Rooms}");
            Console.WriteLine($"clients: {clients}");
            // A state waits up to one pass of its receiver's thread before it is read: part of the latency is the bots'.
            Console.WriteLine($"bot loop: at most {passMs:0.00} ms per pass on average, p99 {passP99:0.00} ms, max {passMax:0.00} ms (the slowest process's); "
                + $"bots allocated {botAllocated / Math.Max(1.0, received):0.0} bytes per received state, {botCollections} collections pausing {botPause:0} ms in all");
            // For example, 790 states received of 800 expected prints 1.25% short.
            Console.WriteLine($"states received by clients: {received / o.Seconds:0}/s ({(1 - received / expected) * 100:0.00}% short of {expected / o.Seconds:0}/s expected at the send rate)");
            // A bot starved of CPU sends less than the rate: that is the bots' shortfall, not states lost.
            Console.WriteLine($"states lost between the bots' sends and their receivers: {(1 - received / Math.Max(1, sentOn)) * 100:0.00}% "
                + $"(the bots sent {sentOn / Math.Max(1, expected) * 100:0.0}% of the rate)");
            Console.WriteLine($"relay latency: p50 {all.PercentileMs(0.50):0.00} ms, p99 {all.PercentileMs(0.99):0.00} ms, max {all.MaxMicros / 1000.0:0.00} ms ({all.Count} samples)");
            // Split by what the bots may have added: a state waits in its bot's socket until the bot is polled again.
            Console.WriteLine($"  read within 1 ms of their bot's previous poll ({steady.Count * 100.0 / Math.Max(1, all.Count):0.0}% of states): "
                + $"p50 {steady.PercentileMs(0.50):0.00} ms, p99 {steady.PercentileMs(0.99):0.00} ms, max {steady.MaxMicros / 1000.0:0.00} ms");
            Console.WriteLine($"  less the time since their bot's previous poll (the most it may have held each): p50 {atLeast.PercentileMs(0.50):0.00} ms, "
                + $"p99 {atLeast.PercentileMs(0.99):0.00} ms, max {atLeast.MaxMicros / 1000.0:0.00} ms");
            // Relay counters and per-shard processor times are printed only for the single service
            // in this process; Snapshot leaves the counters at zero without a host.
            if (host is not null)
            {
                var relayed = after.Relayed - before.Relayed;
                var datagrams = after.Datagrams - before.Datagrams;
                Console.WriteLine($"states relayed: {relayed / seconds:0}/s in {datagrams / seconds:0} datagrams/s ({relayed / Math.Max(1.0, datagrams):0.00} states each; states in: {(after.MessagesIn - before.MessagesIn) / seconds:0}/s); "
                    + $"{(after.HeldOut - before.HeldOut) * 100.0 / Math.Max(1, datagrams):0.00}% of datagrams went when their hold ran out");
                var bytes = after.BytesSent - before.BytesSent;
                var packets = after.PacketsSent - before.PacketsSent;
                // The 28 bytes are the 20 of an IPv4 header without options and the 8 of a UDP
                // header, counted once a packet. 1,000 packets with 100,000 payload bytes for
                // 4,000 states give 25.0 bytes a state, and 32.0 with headers.
                Console.WriteLine($"server sent: {packets / seconds:0} packets/s, {bytes / (double)relayed:0.0} UDP payload bytes per relayed state, {(bytes + 28.0 * packets) / relayed:0.0} with IPv4+UDP headers");
                // Zip pairs the two snapshots shard by shard. Half a second of processor time over
                // a 10 second span is 5% of one core; the sums printed below can pass 100% because
                // they cover several threads.
                var receive = after.ReceiveCpu.Zip(before.ReceiveCpu, (a, b) => (a - b) / seconds * 100).ToArray();
                var send = after.SendCpu.Zip(before.SendCpu, (a, b) => (a - b) / seconds * 100).ToArray();
                Console.WriteLine($"server CPU per shard (receive + send threads, % of one core): "
                    + $"{string.Join(", ", receive.Select((c, i) => $"shard {i} {c + send[i]:0}% ({c:0} + {send[i]:0})"))}; "
                    + $"loop {(after.LoopCpu - before.LoopCpu) / seconds * 100:0}%; whole process {(after.ProcessCpu - before.ProcessCpu) / seconds * 100:0}%");
                // The player counts are the state at the second snapshot, not a difference, unlike
                // the lock waits beside them.
                Console.WriteLine($"players per shard: {string.Join(", ", after.ShardPlayers)}; lock waits {(after.LockWaits - before.LockWaits) / seconds:0}/s in the whole process");
                // The bots run in processes of their own, so this process's processor time is the service's (and this idle benchmark's).
                var relayCpu = after.ReceiveCpu.Sum() + after.SendCpu.Sum() + after.LoopCpu - before.ReceiveCpu.Sum() - before.SendCpu.Sum() - before.LoopCpu;
                // Processor seconds times a million over states gives microseconds a state: 2 s
                // spent on 400,000 states is 5.00 µs. The floor of 1.0 keeps a run that relayed
                // nothing from dividing by zero.
                Console.WriteLine($"processor per relayed state: {(after.ProcessCpu - before.ProcessCpu) * 1e6 / Math.Max(1.0, relayed):0.00} µs (whole process), "
                    + $"{relayCpu * 1e6 / Math.Max(1.0, relayed):0.00} µs (the shards' receive and send threads and the loop)");
                Console.WriteLine($"server allocations: {(after.Allocated - before.Allocated) / Math.Max(1.0, relayed):0.0} bytes per relayed state; "
                    + $"{gcAfter - gcBefore} collections pausing {(pauseAfter - pauseBefore).TotalMilliseconds:0} ms in all");
            }
            else if (cluster is not null)
            {
                Console.WriteLine($"nodes: {string.Join("; ", nodeStats!.Select((n, i) => $"node {i} {n.Rooms} rooms, {n.PlayersInRooms} players"))}; "
                    + $"whole process CPU {(after.ProcessCpu - before.ProcessCpu) / seconds * 100:0}% of one core");
                // Uses RelayCpu, which sums the transport threads of all nodes, because the
                // per-shard arrays hold only as many entries as one node has shards.
                var relay = (after.RelayCpu - before.RelayCpu) / seconds * 100;
                var loops = (after.LoopCpu - before.LoopCpu) / seconds * 100;
                // The last figure is what remains after subtraction: 180% for the process, with
                // 120% relay and 20% loops, leaves 40%.
                Console.WriteLine($"CPU of all nodes (% of one core): relay receive + send threads {relay:0}%, service loops {loops:0}%, "
                    + $"everything else (cluster engine, thread pool, GC) {(after.ProcessCpu - before.ProcessCpu) / seconds * 100 - relay - loops:0}%");
            }
            else
            {
                Console.WriteLine("server CPU and wire bytes: not measured for an external server");
            }

            // What the bots take of the machine, beside the service's own figures above.
            Console.WriteLine($"bot processes: {botCpu / (after.Seconds - before.Seconds) * 100:0}% of one core in all, {botCpu * 1e6 / Math.Max(1.0, received):0.00} µs per state they received");
            Console.WriteLine($"machine after: {Load()}");
            foreach (var child in children)
                child.WaitForExit(DateTime.UtcNow.AddSeconds(30));
            // Failed bots don't suppress the report, which is already printed by now; they only
            // change the exit code to 1 and show the first message.
            if (failures.Count > 0)
            {
                Console.Error.WriteLine($"{failures.Count} bots failed, first: {failures[0]}");
                return 1;
            }

            return 0;
        }
        finally
        {
            // Reached on failures as well, such as a bot process that never got ready. The bot
            // processes go first, so the service is stopped only after its clients have been dealt
            // with.
            foreach (var child in children)
                child.Dispose();
            host?.Stop();
            if (cluster is not null)
                ClusterBench.Stop(cluster);
        }
    }

    /// <summary>
    /// Tells whether the raise was granted, for the report only: a refusal is not an error and the
    /// benchmark goes on at normal priority. Nothing lowers the priority again, so it lasts as long
    /// as the process.
    /// </summary>
    private static bool RaisePriority()
    {
        try
        {
            System.Diagnostics.Process.GetCurrentProcess().PriorityClass = System.Diagnostics.ProcessPriorityClass.AboveNormal;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sizes the limits to the load so that they are not what stops a bot. The default 100 rooms of
    /// 4 players give 416 connections, 116 rooms, 16 players a room and 816 connections from one
    /// address. In a cluster these limits, worked out for the whole load, are what the nodes are
    /// started with.
    /// </summary>
    private static ServiceLimits Limits(int clients, BenchOptions o) => new()
    {
        MaxConnections = clients + 16,
        MaxRooms = o.Rooms + 16,
        MaxPlayersPerRoom = Math.Max(16, o.Players),
        // Every bot is on 127.0.0.1, and one that moves to its room's shard holds two connections for a moment.
        MaxConnectionsPerAddress = 2 * clients + 16,
        MaxPendingConnections = clients + 16,
    };

    /// <summary>
    /// The first three fields of /proc/loadavg are the averages over 1, 5 and 15 minutes. Where the
    /// file doesn't exist the read throws a kind of IOException, so other systems get the "unknown"
    /// text.
    /// </summary>
    private static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load average {parts[0]} {parts[1]} {parts[2]}";
        }
        catch (IOException)
        {
            return "load average unknown";
        }
    }

    /// <summary>
    /// Reads counters that mostly only grow, so a Sample is useful as one half of a difference.
    /// Without a host the service and socket figures are zero, but the thread times are still read,
    /// and the cluster report relies on them.
    /// </summary>
    private static Sample Snapshot(ServiceHost? host, int shards)
    {
        var stats = host?.Stats ?? default;
        var socket = host?.SocketStatistics ?? default;
        // The server is this process's only user of the transport library, and its shards start one after another,
        // so the n-th receive thread and the n-th send thread are shard n's.
        var receive = ThreadCpu.SecondsInStartOrder(name => name.StartsWith("ReceiveThread", StringComparison.Ordinal));
        var send = ThreadCpu.SecondsInStartOrder(name => name.StartsWith("LogicThread", StringComparison.Ordinal));
        var receiveCpu = new double[shards];
        var sendCpu = new double[shards];
        for (var i = 0; i < shards; i++)
        {
            // Missing threads count as 0, so both arrays always have one entry a shard and can be
            // paired by index. Threads beyond the shard count are left out here; RelayCpu in the
            // sample includes them.
            receiveCpu[i] = i < receive.Length ? receive[i] : 0;
            sendCpu[i] = i < send.Length ? send[i] : 0;
        }

        return new Sample(
            BenchClock.Seconds,
            stats.StatesRelayed,
            stats.StateDatagrams,
            stats.StateDatagramsHeldOut,
            stats.MessagesIn,
            socket.BytesSent,
            socket.PacketsSent,
            receiveCpu,
            sendCpu,
            ThreadCpu.Seconds(name => name.StartsWith(ServiceHost.LoopThreadName, StringComparison.Ordinal)),
            ThreadCpu.Seconds(_ => true),
            ThreadCpu.Seconds(name => name.StartsWith("ReceiveThread", StringComparison.Ordinal) || name.StartsWith("LogicThread", StringComparison.Ordinal)),
            stats.ShardPlayers ?? Array.Empty<int>(),
            GC.GetTotalAllocatedBytes(precise: false),
            Monitor.LockContentionCount);
    }

    /// <summary>
    /// Turns a JSON array of two-number arrays into pairs for LatencyHistogram.Add. It is lazy: the
    /// JSON is read while the histogram takes the pairs, so the document must still be open then.
    /// </summary>
    private static IEnumerable<long[]> Buckets(System.Text.Json.JsonElement root, string name) =>
        root.GetProperty(name).EnumerateArray().Select(b => new[] { b[0].GetInt64(), b[1].GetInt64() });

    /// <summary>
    /// Many neighbouring fields are of type long, so swapping two of them here or in Snapshot would
    /// still compile and would silently mix up the figures; change both together.
    /// </summary>
    private readonly record struct Sample(double Seconds, long Relayed, long Datagrams, long HeldOut, long MessagesIn, long BytesSent, long PacketsSent,
        double[] ReceiveCpu, double[] SendCpu, double LoopCpu, double ProcessCpu, double RelayCpu, IReadOnlyList<int> ShardPlayers, long Allocated, long LockWaits);

    /// <summary>
    /// Stands for a failure to report as one line: Run prints its message and returns 1 instead of
    /// letting it escape.
    /// </summary>
    internal sealed class BenchFailure(string message) : Exception(message);

    /// <summary>
    /// The setters are private, so the values are the defaults below until Parse replaces them, and
    /// fixed once it has returned.
    /// </summary>
    internal sealed class BenchOptions
    {
        public int Rooms { get; private set; } = 100;

        public int Players { get; private set; } = 4;

        public double Seconds { get; private set; } = 10;

        public int Rate { get; private set; } = 20;

        public int Threads { get; private set; } = 1;

        /// <summary>
        /// Half the cores, held between 2 and 16: 12 cores give 6 and a single core still gives 2.
        /// Measure lowers it further when there are fewer rooms.
        /// </summary>
        public int Processes { get; private set; } = Math.Clamp(Environment.ProcessorCount / 2, 2, 16);

        // As the standalone server picks by default: one shard per four cores.
        public int Shards { get; private set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 16);

        public double Warmup { get; private set; } = 2;

        /// <summary>
        /// 0 means no cluster. The option itself takes 2 to 8, so a cluster of one node can't be
        /// asked for.
        /// </summary>
        public int Cluster { get; private set; }

        public (string Host, int Port)? Server { get; private set; }

        public (string Host, int Port)? Check { get; private set; }

        /// <summary>
        /// Returns null and sets the error at the first bad option. No arguments at all is valid
        /// and gives the defaults, and when an option is repeated the last value stays.
        /// </summary>
        public static BenchOptions? Parse(string[] args, out string error)
        {
            error = "";
            var o = new BenchOptions();
            for (var i = 0; i < args.Length; i++)
            {
                // Options come strictly in pairs, so a last word without a partner is refused
                // before its name is looked at: even an unknown "--help" at the end is told that
                // it needs a value.
                if (i + 1 >= args.Length)
                {
                    error = $"{args[i]} needs a value";
                    return null;
                }

                // The tuple is evaluated left to right, so the name is read before ++i moves on to
                // the value; the loop's own i++ then steps to the next name.
                var (name, value) = (args[i], args[++i]);
                var ok = name switch
                {
                    "--rooms" => Int(value, 1, 100_000, v => o.Rooms = v),
                    "--players" => Int(value, 2, 255, v => o.Players = v),
                    "--seconds" => Double(value, 0.5, 3600, v => o.Seconds = v),
                    "--rate" => Int(value, 1, 60, v => o.Rate = v),
                    "--threads" => Int(value, 1, 64, v => o.Threads = v),
                    "--processes" => Int(value, 1, 64, v => o.Processes = v),
                    "--shards" => Int(value, 1, 16, v => o.Shards = v),
                    "--warmup" => Double(value, 0, 600, v => o.Warmup = v),
                    "--server" => Endpoint(value, v => o.Server = v),
                    "--cluster" => Int(value, 2, 8, v => o.Cluster = v),
                    "--check" => Endpoint(value, v => o.Check = v),
                    _ => false,
                };
                // An unknown name and a refused value end up here alike: "--rate 61" gives "bad
                // option --rate 61", since the rate stops at 60.
                if (!ok)
                {
                    error = $"bad option {name} {value}";
                    return null;
                }
            }

            return o;
        }

        /// <summary>
        /// Takes plain digits only: NumberStyles.None refuses signs, spaces and separators, and a
        /// number too big for an int fails to parse. Both bounds are included, and the setter runs
        /// only for an accepted value.
        /// </summary>
        private static bool Int(string s, int min, int max, Action<int> set)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                return false;
            set(v);
            return true;
        }

        /// <summary>
        /// The invariant culture makes "0.5" mean a half whatever the machine's language; the Float
        /// style also allows a sign, surrounding spaces and an exponent, so "1e2" is 100.
        /// </summary>
        private static bool Double(string s, double min, double max, Action<double> set)
        {
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                return false;
            set(v);
            return true;
        }

        /// <summary>
        /// Splits at the last colon, so a host that itself contains colons stays whole:
        /// "[::1]:7000" gives the host "[::1]", brackets kept, and port 7000. Text without a colon,
        /// an empty host as in ":7000" and port 0 are refused; the host is not looked up here.
        /// </summary>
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
