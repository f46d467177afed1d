using System.Diagnostics;
using Countersteer.Cluster;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>The service benchmark's cluster: several nodes in this process on localhost membership, and the
/// room directory's own cost, measured against a lone server doing the same.</summary>
internal static class ClusterBench
{
    private const int Samples = 30;

    public static List<ClusterNode> Start(int count, int shards, ServiceLimits limits)
    {
        var log = new NetLog((level, text) =>
        {
            if (level != NetLogLevel.Info)
                Console.Error.WriteLine($"service {level}: {text}");
        });
        var primary = ServerProcess.FreeTcpPort();
        var id = "bench-" + Guid.NewGuid().ToString("N")[..8];
        var nodes = new List<ClusterNode>();
        for (var i = 0; i < count; i++)
        {
            var settings = new ClusterSettings
            {
                NodeIndex = i,
                SiloPort = i == 0 ? primary : ServerProcess.FreeTcpPort(),
                PrimarySiloPort = primary,
                ClusterId = id,
            };
            var (node, error) = ClusterNode.Start(settings, Udp(shards), new ServiceOptions { Limits = limits, HelloTimeout = 10 }, log).GetAwaiter().GetResult();
            nodes.Add(node ?? throw new ServiceBenchmark.BenchFailure(error));
        }

        // Every node has heard of every other before the first room is placed.
        Thread.Sleep(1500);
        return nodes;
    }

    // Node 0 keeps the member list, so it goes last.
    public static void Stop(List<ClusterNode> nodes)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
            nodes[i].DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Creates a room on one node and joins it from the next, one pair at a time on idle nodes (so each room
    /// stays where it was created and every join comes from another node); the same on a lone server; prints both.</summary>
    public static void MeasureDirectory(List<ClusterNode> nodes, int shards)
    {
        // The joiner always uses the node after the creator's: with 3 nodes, pair 0 goes from node
        // 0 to 1 and pair 2 from node 2 to 0. With a single node both ports are the same, and no
        // join crosses nodes.
        var (clusterCreate, clusterJoin) = Walk(i => nodes[i % nodes.Count].Service.Port, i => nodes[(i + 1) % nodes.Count].Service.Port, "cluster");
        using var lone = ServiceHost.TryStart(Udp(shards), new ServiceOptions(), NetLog.None, out var error) ?? throw new ServiceBenchmark.BenchFailure(error);
        var (aloneCreate, aloneJoin) = Walk(_ => lone.Port, _ => lone.Port, "alone");
        // The added cost is the difference between two medians, not a median of paired
        // differences, so it can come out negative when the two are close.
        Console.WriteLine($"directory, create: p50 {P(clusterCreate, 0.5):0.0} ms, p90 {P(clusterCreate, 0.9):0.0} ms on the cluster; "
            + $"p50 {P(aloneCreate, 0.5):0.0} ms alone: the directory adds {P(clusterCreate, 0.5) - P(aloneCreate, 0.5):0.0} ms ({Samples} rooms)");
        Console.WriteLine($"directory, join from another node (including the move): p50 {P(clusterJoin, 0.5):0.0} ms, p90 {P(clusterJoin, 0.9):0.0} ms; "
            + $"a join on a lone server p50 {P(aloneJoin, 0.5):0.0} ms: the directory and the move add {P(clusterJoin, 0.5) - P(aloneJoin, 0.5):0.0} ms");
    }

    private static (List<double> Create, List<double> Join) Walk(Func<int, int> creatorPort, Func<int, int> joinerPort, string what)
    {
        var create = new List<double>();
        var join = new List<double>();
        for (var i = 0; i < Samples; i++)
        {
            // New clients for each sample, both connected before the clock starts, so neither
            // connecting nor an earlier room counts in the times.
            var creator = Client(creatorPort(i), $"Maker{i}");
            var joiner = Client(joinerPort(i), $"Taker{i}");
            Pump(() => creator.IsReady && joiner.IsReady, [creator, joiner], what + " connect");
            var clock = Stopwatch.StartNew();
            creator.CreateRoom($"probe-{what}-{i}", new RoomOptions { MaxPlayers = 2 });
            // The joiner is serviced as well, so its connection stays alive while it waits its
            // turn.
            Pump(() => creator.InRoom, [creator, joiner], what + " create");
            create.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            joiner.JoinRoom($"probe-{what}-{i}");
            Pump(() => joiner.InRoom, [creator, joiner], what + " join");
            join.Add(clock.Elapsed.TotalMilliseconds);
            creator.Disconnect();
            joiner.Disconnect();
        }

        return (create, join);
    }

    private static ServiceClient Client(int port, string nick)
    {
        var client = new ServiceClient(new ClientSettings { GameVersion = "bench" }) { NickName = nick };
        client.ConnectUdp("127.0.0.1", port, new UdpClientOptions { TimeoutMs = 10_000 });
        return client;
    }

    private static void Pump(Func<bool> done, ServiceClient[] clients, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new ServiceBenchmark.BenchFailure($"directory probe: {what} did not finish in 30 s");
            foreach (var c in clients)
                c.Service();
            // Yields instead of sleeping a millisecond, which would show up in the times being
            // measured.
            Thread.Sleep(0);
        }
    }

    private static double P(List<double> values, double q)
    {
        // Takes the value at a rank, without interpolation: of 30 samples, q 0.5 gives index 15
        // and q 0.9 index 27. The cap keeps q 1 on the last element. The list must not be empty.
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; callers read the real one from the running
    /// service's Port.
    /// </summary>
    private static UdpServerOptions Udp(int shards) => new() { BindAddress = "127.0.0.1", Port = 0, TimeoutMs = 15_000, Shards = shards };
}
