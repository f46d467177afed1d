using System.Diagnostics;
using System.Globalization;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>
/// Legitimate bursts against the standalone server in a process of its own, on 127.0.0.1 only: real
/// clients all connecting in one go, and, with --rooms, every one of them then creating a room at
/// once (each room taking its host to the shard it is placed on). Prints how many got in, how long
/// the last one took, and how often they were told "busy".
/// </summary>
internal static class BurstBenchmark
{
    private const string Usage = """
        usage: Countersteer.Bench burst [--clients N] [--shards S] [--rooms]
          --clients  real clients connecting at once (default 1000), 20 from each loopback address
          --shards   the server's shards (default 2)
          --rooms    then every client creates a room at once
        """;

    private sealed class Player : IServiceListener
    {
        public DisconnectCause? Lost;
        public OperationError? CreateFailed;

        public void OnDisconnected(DisconnectCause cause, string? reason) => Lost = cause;

        public void OnCreateRoomFailed(OperationError code, string message) => CreateFailed = code;
    }

    public static int Run(string[] args)
    {
        var clients = 1000;
        var shards = 2;
        var rooms = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rooms")
            {
                rooms = true;
                continue;
            }

            if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && args[i] is "--clients" or "--shards")
            {
                if (args[i] == "--clients")
                    clients = Math.Clamp(v, 1, 2000);
                else
                    shards = Math.Clamp(v, 1, 16);
                i++;
                continue;
            }

            Console.Error.WriteLine($"bad option '{args[i]}'");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var port = ServerProcess.FreeUdpPort();
        using var server = ServerProcess.Start(port, cluster: false, heapLimitMb: 0, "--shards", shards.ToString(CultureInfo.InvariantCulture),
            "--max-rooms", (clients + 16).ToString(CultureInfo.InvariantCulture), "--summary-seconds", "2");
        if (!server.WaitFor("service listening", 60))
        {
            Console.Error.WriteLine("the server did not start");
            return 1;
        }

        Console.WriteLine($"burst: {clients} real clients connecting at once to 127.0.0.1:{port} ({shards} shards){(rooms ? ", then each creating a room at once" : "")}");
        var busyLines = 0;
        var log = new NetLog((_, text) =>
        {
            if (text.StartsWith("the service is busy", StringComparison.Ordinal))
                Interlocked.Increment(ref busyLines);
        });
        var players = new (ServiceClient Client, Player Seen)[clients];
        for (var i = 0; i < clients; i++)
        {
            var seen = new Player();
            var client = new ServiceClient(new ClientSettings { GameVersion = "bench" }, log) { NickName = $"burst{i}" };
            client.AddListener(seen);
            players[i] = (client, seen);
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < clients; i++)
        {
            var a = i / 20;
            players[i].Client.ConnectUdp("127.0.0.1", port, new UdpClientOptions { ManualMode = true, TimeoutMs = 10_000, LocalAddress = $"127.0.{1 + a / 250}.{1 + a % 250}" });
        }

        var allIn = Pump(players, p => p.Client.IsReady || p.Seen.Lost is not null, 60);
        var ready = players.Count(p => p.Client.IsReady);
        Console.WriteLine($"connected: {ready} of {clients} ready, the last after {allIn:0.00} s; {busyLines} busy answers asked again; "
            + $"lost: {Causes(players.Where(p => p.Seen.Lost is not null).Select(p => p.Seen.Lost!.Value.ToString()))}");

        var ok = ready == clients;
        if (rooms)
        {
            clock.Restart();
            for (var i = 0; i < clients; i++)
            {
                if (players[i].Client.IsReady)
                    players[i].Client.CreateRoom($"burst-room-{i}", new RoomOptions { MaxPlayers = 4 });
            }

            var allRooms = Pump(players, p => p.Client.InRoom || p.Seen.CreateFailed is not null || p.Seen.Lost is not null, 60);
            var inRooms = players.Count(p => p.Client.InRoom);
            Console.WriteLine($"rooms: {inRooms} of {ready} created, the last after {allRooms:0.00} s; "
                + $"failed: {Causes(players.Where(p => p.Seen.CreateFailed is not null).Select(p => p.Seen.CreateFailed!.Value.ToString()))}");
            ok &= inRooms == ready;
        }

        foreach (var p in players)
            p.Client.Disconnect();
        Pump(players, _ => true, 0.5);
        Thread.Sleep(2500);
        server.Terminate();
        Console.WriteLine("the server's summary lines:");
        foreach (var line in server.LinesWith("summary:"))
            Console.WriteLine("  " + line[(line.IndexOf("summary:", StringComparison.Ordinal) + 9)..]);
        return ok ? 0 : 1;
    }

    private static string Causes(IEnumerable<string> causes)
    {
        var counted = causes.GroupBy(c => c).Select(g => $"{g.Count()} {g.Key}").ToArray();
        return counted.Length == 0 ? "none" : string.Join(", ", counted);
    }

    // Seconds until every client is done, or the limit.
    private static double Pump((ServiceClient Client, Player Seen)[] players, Func<(ServiceClient Client, Player Seen), bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var all = true;
            foreach (var p in players)
            {
                p.Client.Service();
                all &= done(p);
            }

            if (all)
                break;
            Thread.Sleep(1);
        }

        return clock.Elapsed.TotalSeconds;
    }
}
