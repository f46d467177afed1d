using System.Diagnostics;
using System.Globalization;

namespace Countersteer.App.Tests;

/// <summary>Network races on a service of three nodes on this machine: bots on every node, one node dying mid-race.</summary>
public sealed class ClusterRaceTests
{
    [Fact]
    public void BotsRaceInRoomsOnEveryNodeAndADeadNodeTakesOnlyItsOwnRoom()
    {
        var primary = BotProcess.FreeTcpPort();
        var ports = new[] { BotProcess.FreePort(), BotProcess.FreePort(), BotProcess.FreePort() };
        // Every player knows the three nodes, its own first.
        string Nodes(int first) => string.Join(",", Enumerable.Range(0, 3).Select(k => $"127.0.0.1:{ports[(first + k) % 3]}"));
        var nodes = new List<BotProcess>();
        var bots = new List<BotProcess>();
        NetworkRaceTests.LobbyWatcher? watcher = null;
        try
        {
            for (var i = 0; i < 3; i++)
            {
                nodes.Add(BotProcess.ClusterNode(i, ports[i], i == 0 ? primary : BotProcess.FreeTcpPort(), primary));
                Assert.True(nodes[i].WaitFor("joined cluster", 60), $"node {i} did not join: {string.Join('\n', nodes[i].Lines.TakeLast(10))}");
            }

            // Each pair's host creates on its own node (the least loaded, as the earlier rooms are full), its guest comes from the next.
            for (var home = 0; home < 3; home++)
            {
                var host = BotProcess.Game($"Host{home}", ports[home], "--bot-players", "2", "--server", Nodes(home));
                bots.Add(host);
                Assert.True(host.WaitFor("On joined room", 60), $"Host{home} never got into a room");
                // Made once there is something to watch: a client that is not stepped says no hello in time.
                watcher ??= new NetworkRaceTests.LobbyWatcher(ports[0]);
                Assert.True(watcher.WaitUntil(w => w.ListedRooms() == 1, 30), $"the room on node {home} was not listed on node 0");
                var guest = BotProcess.Game($"Guest{home}", ports[(home + 1) % 3], "--bot-players", "2", "--server", Nodes((home + 1) % 3));
                bots.Add(guest);
                Assert.True(host.WaitFor("Bot: race started", 120) && guest.WaitFor("Bot: race started", 30), $"the race on node {home} did not start");
                Assert.True(watcher.WaitUntil(w => w.ListedRooms() == 0, 10), "a racing room stayed listed");
                Assert.True(nodes[home].Saw("created by") && nodes[(home + 1) % 3].Saw("sent to node"), $"the room of pair {home} is not where it should be");
            }

            // Mid-race on the node that dies: both of its players have driven a lap.
            Assert.True(bots.Skip(4).All(p => p.WaitFor("Bot: lap 1 done", 180)), "the race on node 2 did not get round a lap");
            nodes[2].Kill();
            // The dead node's players are told and carry on in another node's lobby; they go, so the list below is the others'.
            foreach (var carried in bots.Skip(4))
            {
                Assert.True(carried.WaitFor("Lost the race's service node", 60) && carried.WaitFor("back in the lobby, on another node", 60),
                    "a player of the dead node did not get back to a lobby");
                carried.Kill();
            }

            for (var i = 0; i < 4; i++)
            {
                Assert.Equal(0, bots[i].WaitForExit(300));
                var report = bots[i].Report();
                Assert.True(report["done"]!.GetValue<bool>());
                Assert.Empty(report["messages"]!.AsArray());
            }

            // The lobby outlives the node: a newcomer's room is listed on node 0.
            Assert.True(watcher!.WaitUntil(w => w.ListedRooms() == 0, 30), "finished rooms stayed listed");
            var late = BotProcess.Game("Late", ports[1]);
            bots.Add(late);
            Assert.True(late.WaitFor("On joined room", 60), "a newcomer could not get into a room after the node died");
            Assert.True(watcher.WaitUntil(w => w.ListedRooms() == 1, 30), "the newcomer's room was not listed");
        }
        finally
        {
            watcher?.Dispose();
            foreach (var p in bots.Concat(nodes))
                p.Dispose();
        }
    }

    /// <summary>Skipped, with the reason, where no Redis server is installed (CI installs one).</summary>
    private sealed class NeedsRedisFactAttribute : FactAttribute
    {
        public NeedsRedisFactAttribute()
        {
            if (!File.Exists("/usr/bin/redis-server")) Skip = "needs redis-server (Debian package redis-server)";
        }
    }

    [NeedsRedisFact]
    public void ANodeWhoseRedisIsGoneStillStopsWithinTenSecondsOfSigterm()
    {
        var redisPort = BotProcess.FreeTcpPort();
        using var redis = Process.Start(new ProcessStartInfo("/usr/bin/redis-server", ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
        })!;
        try
        {
            Thread.Sleep(500);
            using var node = BotProcess.RedisNode(BotProcess.FreePort(), redisPort, BotProcess.FreeTcpPort());
            Assert.True(node.WaitFor("joined cluster", 60), $"the node did not join: {string.Join('\n', node.Lines.TakeLast(10))}");
            redis.Kill();
            redis.WaitForExit();
            Thread.Sleep(1000);

            var clock = Stopwatch.StartNew();
            node.Terminate();
            var code = node.WaitForExit(30);
            var seconds = clock.Elapsed.TotalSeconds;

            Assert.True(code == 0 && seconds <= 10, $"exit {code} after {seconds:0.0} s: {string.Join('\n', node.Lines.TakeLast(5))}");
        }
        finally
        {
            if (!redis.HasExited) redis.Kill();
        }
    }
}
