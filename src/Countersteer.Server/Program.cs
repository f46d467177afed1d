/*
 * Starts and supervises the game service process from the command line. Main either answers a
 * one-off request (usage, or a search for games on the network) and exits, or brings up a
 * ServiceHost, directly or inside a ClusterNode, with an optional DiscoveryAnswerer beside it. The
 * main thread then only waits on a stop event and logs a summary at each time-out; signal handlers
 * and the loss of the cluster set that event from other threads. Exit code 2 means a bad command
 * line, 1 a failed start or a node put out of its cluster, 0 a normal end.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Countersteer.Cluster;
using Countersteer.Net;
using Countersteer.Net.Discovery;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;

namespace Countersteer.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        // A null result means the arguments were rejected and error says why; the same variable
        // later carries start-up and discovery errors.
        var options = ServerCommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Countersteer.Server: {error}");
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(ServerCommandLine.Usage);
            return 0;
        }

        if (options.FindGamesSeconds is { } findSeconds)
            return FindGames(options.DiscoveryPort ?? DiscoveryMessage.DefaultPort, options.Probe, findSeconds);

        var log = NetLog.Console;
        foreach (var warning in options.Warnings)
            log.Warning(warning);
        var limits = options.Service.Limits;
        log.Info($"Countersteer service starting: protocol {ProtocolInfo.Version}, app {options.Service.AppId ?? "any"}, "
            + $"game version {options.Service.GameVersion ?? "any"}, max CCU {limits.MaxConnections}, max rooms {limits.MaxRooms}, "
            + $"max players {limits.MaxPlayersPerRoom}, max rate {limits.MaxMessagesPerSecond}/s, timeout {options.Udp.TimeoutMs} ms");
        ClusterNode? node = null;
        ServiceHost? host;
        if (options.Cluster is { } cluster)
        {
            (node, error) = ClusterNode.Start(cluster, options.Udp, options.Service, log).GetAwaiter().GetResult();
            host = node?.Service;
        }
        else
        {
            host = ServiceHost.TryStart(options.Udp, options.Service, log, out error);
        }

        if (host is null)
        {
            Console.Error.WriteLine($"Countersteer.Server: {error}");
            return 1;
        }

        DiscoveryAnswerer? answerer = null;
        if (options.DiscoveryPort is { } discoveryPort)
        {
            // The answerer gets host.Port rather than the configured port, which may be 0 for
            // "pick a free one". The counts are passed as a callback so that they can be read
            // afresh while the service runs. Failure here only costs discovery: the service
            // carries on after a warning.
            answerer = DiscoveryAnswerer.TryStart(options.Udp.BindAddress, discoveryPort, host.Port, options.Name,
                () => host.Counts, log, out error);
            if (answerer is null)
                log.Warning($"not answering games-on-the-network probes: {error}");
        }

        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext context)
        {
            // Without this the runtime would go on to end the process by default, and the orderly
            // stop at the end of Main would be cut off.
            context.Cancel = true;
            log.Info($"{context.Signal} received, stopping");
            stop.Set();
        }

        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // A node the cluster put out stops as on a signal, so its players hear the shutdown, not a timeout.
        node?.Lost.ContinueWith(_ => stop.Set(), TaskScheduler.Default);

        var last = host.Stats;
        var lastTime = DateTime.UtcNow;
        var lastGc = RuntimeCollections.Now();
        // With zero or fewer seconds the wait has no time-out, so the loop body never runs and no
        // summary is logged.
        var wait = options.SummarySeconds > 0 ? TimeSpan.FromSeconds(options.SummarySeconds) : Timeout.InfiniteTimeSpan;
        while (!stop.Wait(wait))
        {
            var now = DateTime.UtcNow;
            var stats = host.Stats;
            // The wall clock can be set back between two summaries; the floor keeps the divisor
            // positive.
            var seconds = Math.Max(0.001, (now - lastTime).TotalSeconds);
            var gc = RuntimeCollections.Now();
            // Values with "last" subtracted cover only the interval since the previous summary;
            // the others are printed as they stand. For example, MessagesIn going from 12000 to
            // 15000 over 10 seconds prints 300 msg/s.
            log.Info($"summary: {stats.Connections} connections, {stats.Rooms} rooms, {stats.PlayersInRooms} players in rooms, "
                + $"{(stats.MessagesIn - last.MessagesIn) / seconds:0} msg/s in, {(stats.StatesRelayed - last.StatesRelayed) / seconds:0} states/s relayed "
                + $"in {(stats.StateDatagrams - last.StateDatagrams) / seconds:0} datagrams/s, players per shard {string.Join("/", stats.ShardPlayers)}, "
                + $"{stats.ViolationsClosed} closed for violations, "
                + $"{stats.ClosedBeforeHello - last.ClosedBeforeHello} closed before hello, {stats.RefusedAtConnect - last.RefusedAtConnect} refused per address, "
                + $"{stats.TransportRefusals - last.TransportRefusals} bad connects, {stats.RefusedBusy - last.RefusedBusy} answered busy, {stats.MemoryCollections - last.MemoryCollections} heap collections asked for, "
                + $"runtime collections {gc.Since(lastGc)}, "
                + $"{stats.ConnectionLinesHeldBack - last.ConnectionLinesHeldBack} connection lines held back, "
                + $"stored {stats.StoredBytes / 1024.0:0.#} KB of a {stats.MemoryBudget / (1024.0 * 1024):0} MB budget, "
                + $"process {Environment.WorkingSet / (1024.0 * 1024):0} MB (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024):0} MB, {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024):0} MB committed)");
            // All three baselines move together, so the next rates, differences and pauses cover
            // the same interval.
            last = stats;
            lastTime = now;
            lastGc = gc;
        }

        // Goes first, so that a service already shutting down is no longer advertised to players.
        answerer?.Dispose();
        if (node is null)
        {
            host.Stop();
            return 0;
        }

        // A node the cluster put out ends with an error code once its players are told.
        var exitCode = node.Lost.IsCompleted ? 1 : 0;
        // Leaving waits on the membership store; with that store gone it would wait for good, and a
        // node asked to stop must stop.
        var left = node.DisposeAsync().AsTask();
        if (!left.Wait(LeaveDeadline))
        {
            log.Warning($"cluster node: leaving the cluster took more than {LeaveDeadline.TotalSeconds:0} s; stopping without it (the other nodes forget this one when it times out)");
            // Ends the process even though the leave is still pending; a plain return would wait
            // for any foreground thread still running.
            Environment.Exit(exitCode);
        }

        return exitCode;
    }

    // Probes twice a second and prints each service the first time it answers.
    private static int FindGames(int port, System.Net.IPAddress? probe, int seconds)
    {
        using var browser = new DiscoveryBrowser(port, probe is null ? null : [new System.Net.IPEndPoint(probe, port)]);
        var printed = new HashSet<(string, int)>();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // Checked only between rounds, so a search can overrun by about half a second.
        while (DateTime.UtcNow < end)
        {
            browser.Probe();
            // Ten polls 50 ms apart make the half second between probes, and answers are printed
            // soon after they arrive.
            for (var i = 0; i < 10; i++)
            {
                Thread.Sleep(50);
                browser.Poll();
                foreach (var game in browser.Games)
                {
                    // Add returns false for a host and port already seen, so later changes to a
                    // game's name or player count are not printed.
                    if (printed.Add((game.Host, game.Port)))
                        Console.WriteLine(JsonSerializer.Serialize(new { host = game.Host, port = game.Port, name = game.Name, players = game.Players, rooms = game.Rooms, rttMs = Math.Round(game.RoundTripMs, 2) }));
                }
            }
        }

        return 0;
    }

    // The runtime's own collections by generation and the time they paused the process, so a summary line
    // shows whether collections are what a flood costs the rooms.
    private readonly record struct RuntimeCollections(int Gen0, int Gen1, int Gen2, TimeSpan Paused)
    {
        /// <summary>
        /// A collection of an older generation also counts for the younger ones: a single gen 2
        /// collection shows up as 1/1/1.
        /// </summary>
        public static RuntimeCollections Now() =>
            new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        /// <summary>
        /// Going from counts 10, 4, 1 to 13, 5, 1 gives "3/1/0".
        /// </summary>
        public string Since(RuntimeCollections before) =>
            $"{Gen0 - before.Gen0}/{Gen1 - before.Gen1}/{Gen2 - before.Gen2} (gen 0/1/2) pausing {(Paused - before.Paused).TotalMilliseconds:0} ms";
    }

    /// <summary>How long a stopping node waits to leave its cluster (the players are gone by then).</summary>
    private static readonly TimeSpan LeaveDeadline = TimeSpan.FromSeconds(5);
}
