/*
 * Runs the service on one, two or three shards' worth of transports and checks where rooms are
 * placed, how a client moves from the lobby's shard to its room's shard, and that limits and
 * totals span the shards. The in-memory tests pump servers, core and clients in step, so they can
 * compare exact counts after settling. The UDP tests start a ServiceHost on loopback and keep
 * calling Service on their clients until a condition holds or a deadline passes. Where the move
 * itself must be seen or misused, a RawConnection sends the protocol messages by hand, since a
 * ServiceClient follows the move unasked.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests;

/// <summary>Rooms spread over several transports: the lobby places them, clients follow the hand-off.</summary>
public sealed class ShardTests
{
    /// <summary>
    /// Every call builds a new object, so rooms share no options. The value Track1 lets a later
    /// check tell a refused property change from one that went through.
    /// </summary>
    private static RoomOptions Options(byte maxPlayers = 4) => new()
    {
        MaxPlayers = maxPlayers,
        Properties = PropertyTable.Of("tn", "Track1"),
        LobbyKeys = new[] { "tn" },
    };

    // Three rooms on a three-shard rig land one per shard, the third on shard 2.
    private static (Rig Rig, Player[] Hosts) ThreeRooms(ServiceOptions? options = null, byte maxPlayers = 4)
    {
        var rig = new Rig(options, shards: 3);
        var hosts = new[] { rig.Connect("H0"), rig.Connect("H1"), rig.Connect("H2") };
        for (var i = 0; i < hosts.Length; i++)
        {
            // Rooms are created one at a time and settled, because placement goes by the players
            // each shard already holds: the previous host must be counted before the next room is
            // placed.
            hosts[i].Client.CreateRoom($"room{i}", Options(maxPlayers));
            rig.Settle();
            Assert.True(hosts[i].Client.InRoom, $"room{i}: " + string.Join("; ", hosts[i].Seen.Lines) + " / " + string.Join("; ", rig.Log));
        }

        // This shows one player per shard but not which room is where. Tests that need room2 on
        // shard 2 see it from the counts once a guest has joined.
        Assert.Equal(new[] { 1, 1, 1 }, rig.Core.Stats.ShardPlayers);
        return (rig, hosts);
    }

    [Fact]
    public void ARoomOnShard2IsListedInTheLobbyAndJoinedThroughTheHandOff()
    {
        var (rig, hosts) = ThreeRooms();
        var guest = rig.Connect("G");
        guest.Client.JoinLobby();
        rig.FlushLobby();
        // Rooms may be spread over several lists, so all of them are joined together. Entries with
        // IsListed false report rooms that are gone and are left out.
        var listed = guest.Seen.RoomLists.SelectMany(l => l).Where(r => r.IsListed).Select(r => r.Name).ToHashSet();
        Assert.Equal(new HashSet<string> { "room0", "room1", "room2" }, listed);

        guest.Client.JoinRoom("room2");
        rig.Settle();

        Assert.True(guest.Client.InRoom, string.Join("; ", guest.Seen.Lines));
        Assert.True(guest.Client.IsReady);
        // Only the last count rises, from 1 to 2, so the guest really is on shard 2.
        Assert.Equal(new[] { 1, 1, 2 }, rig.Core.Stats.ShardPlayers);
        // The short count a discovery answer carries agrees with the full one, sessions of every shard included.
        Assert.Equal((rig.Core.Stats.Connections, rig.Core.Stats.Rooms), rig.Core.Counts);
        // Shard 2 holds H2 and the guest. Shard 0 is back to H0 alone, which shows that the
        // guest's first connection was closed after the move.
        Assert.Equal(2, rig.Servers[2].OpenConnections);
        Assert.Equal(1, rig.Servers[0].OpenConnections);
        Assert.Equal(2, hosts[2].Client.Room!.PlayerCount);
        Assert.Contains("joined room", guest.Seen.Lines);
        // The change of connection must stay hidden from the game: neither a disconnect nor a
        // second "connected" may be reported.
        Assert.DoesNotContain(guest.Seen.Lines, l => l.StartsWith("disconnected", StringComparison.Ordinal) || l == "connected");

        // The stream flows between the two on their shard, both ways.
        var mine = new CountedValue { Value = 7 };
        Rig.Spawn(guest).Streamer = mine;
        var theirs = new CountedValue { Value = 9 };
        Rig.Spawn(hosts[2]).Streamer = theirs;
        rig.Settle();
        // A copy gets its streamer by hand on the receiving side. The Settle before this makes
        // sure that the copies have arrived.
        foreach (var o in hosts[2].Client.Objects.Values.Where(o => !o.IsMine))
            o.Streamer = new CountedValue();
        foreach (var o in guest.Client.Objects.Values.Where(o => !o.IsMine))
            o.Streamer = new CountedValue();
        rig.Advance(0.5);
        var atHost = (CountedValue)hosts[2].Client.Objects.Values.Single(o => !o.IsMine).Streamer!;
        var atGuest = (CountedValue)guest.Client.Objects.Values.Single(o => !o.IsMine).Streamer!;
        Assert.Equal(7, atHost.Value);
        Assert.Equal(9, atGuest.Value);
        // 8 to 11 reads in half a second are 16 to 22 a second; the bounds catch a stream that
        // stalls as well as one that is delivered twice.
        Assert.InRange(atHost.Reads, 8, 11);

        // Back in the lobby after leaving, the list still covers every shard.
        guest.Client.LeaveRoom();
        rig.Settle();
        // Without clearing, the lists from the first visit to the lobby could satisfy the checks
        // below.
        guest.Seen.Clear();
        guest.Client.JoinLobby();
        rig.FlushLobby();
        Assert.Contains(guest.Seen.RoomLists.SelectMany(l => l), r => r.Name == "room0" && r.IsListed);
        // A count of 1 means that the list already reflects the guest's leaving: only H2 remains.
        Assert.Contains(guest.Seen.RoomLists.SelectMany(l => l), r => r.Name == "room2" && r.PlayerCount == 1);
    }

    [Fact]
    public void AMovedClientKeepsItsPropertiesAndNickNameAndWhatItSentDuringTheMove()
    {
        var (rig, hosts) = ThreeRooms();
        var guest = rig.Connect("Guest");
        guest.Client.SetLocalProperties(PropertyTable.Of("car", "Kestrel", "colour", 3));
        // Settling here gets car and colour to the service before the move starts, unlike ready
        // below, which is sent during it.
        rig.Settle();

        guest.Client.JoinRoom("room1");
        // Nothing is pumped between the join and this call, so the update is sent while the move
        // is still to come and must not be lost with the old connection.
        guest.Client.SetLocalProperties(PropertyTable.Of("ready", true));
        rig.Settle();

        Assert.True(guest.Client.InRoom);
        // The values are read at the room's host on shard 1, so they must have crossed to that
        // shard and not merely stayed in the guest's own client.
        var seen = hosts[1].Client.Room!.GetPlayer(guest.Number)!;
        Assert.Equal("Guest", seen.NickName);
        Assert.Equal("Kestrel", seen.Properties["car"]);
        Assert.Equal(3, seen.Properties["colour"]);
        Assert.Equal(true, seen.Properties["ready"]);
        Assert.Equal("Kestrel", guest.Client.LocalPlayer.Properties["car"]);
    }

    [Fact]
    public void LimitsAndAuthorityHoldOnEveryShard()
    {
        // Three rooms is exactly what ThreeRooms creates, and with two seats each a single guest
        // fills one.
        var limits = new ServiceLimits { MaxRooms = 3 };
        var (rig, hosts) = ThreeRooms(new ServiceOptions { Limits = limits }, maxPlayers: 2);

        // The service's room limit counts every shard's rooms.
        var extra = rig.Connect("X");
        // Each shard holds only one room, so a limit counted per shard would let this fourth room
        // through.
        extra.Client.CreateRoom("room3", Options());
        rig.Settle();
        Assert.Contains("create failed TooManyRooms", extra.Seen.Lines);

        var guest = rig.Connect("G");
        guest.Client.JoinRoom("room2");
        rig.Settle();
        Assert.True(guest.Client.InRoom);

        // A full room on another shard is refused before any move.
        extra.Client.JoinRoom("room2");
        rig.Settle();
        Assert.Contains("join failed RoomFull", extra.Seen.Lines);
        // The refused client must still be usable where it was, not stuck halfway through a move.
        Assert.True(extra.Client.IsReady);
        Assert.False(extra.Client.InRoom);

        // Only the host sets room properties and removes players.
        guest.Client.SetRoomProperties(PropertyTable.Of("tn", "Track2"));
        guest.Client.KickPlayer(guest.Client.Room!.GetPlayer(hosts[2].Number)!);
        rig.Settle();
        Assert.Contains("refused SetRoomProperties NotHost", guest.Seen.Lines);
        Assert.Contains("refused KickPlayer NotHost", guest.Seen.Lines);
        // The notices alone would not prove that nothing happened; the host's own view shows the
        // property and the player count unchanged.
        Assert.Equal("Track1", hosts[2].Client.Room!.Properties["tn"]);
        Assert.Equal(2, hosts[2].Client.Room!.PlayerCount);
    }

    [Fact]
    public void AMoveThatCannotReachItsShardLeavesTheClientInTheLobbyAndAForgedTicketIsTurnedAway()
    {
        // Shard 1 listens on "port" 7, which the rig's clients cannot reach.
        var networks = new[] { new InMemoryNetwork(), new InMemoryNetwork() };
        var servers = networks.Select(n => n.CreateServer()).ToArray();
        var log = new List<string>();
        // The array gives the port that clients are told for each shard: 0 for the first, 7 for
        // the second.
        var core = new ServiceCore(servers, new[] { 0, 7 }, new ServiceOptions(), new NetLog((_, text) => log.Add(text)));
        core.Start(0);
        ServiceClient Client(string nick, Recorder seen)
        {
            // The clock stands at 0 here and in Start and Tick, so the failed move has to be
            // noticed from the connection and not from elapsed time.
            var c = new ServiceClient(new ClientSettings { Clock = () => 0 }) { NickName = nick };
            c.AddListener(seen);
            var address = nick == "A" ? "10.9.0.1" : "10.9.0.2";
            // Ports 0 and 1 pick one of the two networks. Any other port, such as 7, gets a client
            // on a new network that has no server, so that connection cannot succeed.
            c.Connect(networks[0].CreateClient(address), (_, port) => port < 2 ? networks[port].CreateClient(address) : new InMemoryNetwork().CreateClient());
            return c;
        }

        var (aSeen, bSeen) = (new Recorder(), new Recorder());
        var (a, b) = (Client("A", aSeen), Client("B", bSeen));
        void Settle()
        {
            // A fixed number of rounds stands in for the rig's Settle. Each round polls the
            // servers, ticks the core and then services the clients, so a request and its answer
            // take several rounds at most.
            for (var i = 0; i < 50; i++)
            {
                foreach (var s in servers)
                    s.Poll();
                core.Tick(0);
                a.Service();
                b.Service();
            }
        }

        Settle();
        a.CreateRoom("near", Options());
        Settle();
        Assert.True(a.InRoom);
        // "near" already has a player on shard 0, so this room is placed on the empty shard 1,
        // whose port leads nowhere.
        b.CreateRoom("far", Options());
        Settle();
        Assert.Contains("create failed ShardUnreachable", bSeen.Lines);
        Assert.True(b.IsReady);
        Assert.False(b.InRoom);
        // Joining a room on shard 0 afterwards proves that the failed move left b's first
        // connection working.
        b.JoinRoom("near");
        Settle();
        Assert.True(b.InRoom, string.Join("; ", bSeen.Lines));

        // A made-up ticket on shard 1 closes that connection and nothing else.
        var raw = new RawConnection(networks[1].CreateClient());
        // A Resume message holds the protocol version and eight bytes of ticket, here two ints
        // that no MoveToShard message handed out.
        raw.Send(Messages.Build(MessageKind.Resume, w => { w.UShort(ProtocolInfo.Version); w.Int(12345); w.Int(678); }));
        // Only the servers and the raw connection are polled. The core is not ticked, so the
        // refusal must come from handling the message itself.
        for (var i = 0; i < 5; i++)
        {
            foreach (var s in servers)
                s.Poll();
            raw.Poll();
        }

        Assert.Equal(DisconnectCause.ConnectionRejected, raw.Closed);
        Assert.Equal(2, a.Room!.PlayerCount);
        // The refused Resume is the single connection counted here; b's failed move never reached
        // a server.
        Assert.Equal(1, core.Stats.ClosedBeforeHello);
    }

    [Fact]
    public void AShardTicketPresentedFromAnotherAddressIsRefusedAndStillMovesItsPlayer()
    {
        var rig = new Rig(shards: 2);
        // This player occupies shard 0, which makes shard 1 the emptier one for the next room.
        var near = rig.Connect("Near");
        near.Client.CreateRoom("near", Options());
        rig.Settle();
        // Opens a connection to a chosen shard from a chosen address. Adding it to rig.Raws leaves
        // the polling to the rig, as the test never polls it.
        RawConnection Raw(int shard, string address)
        {
            var raw = new RawConnection(rig.Networks[shard].CreateClient(address));
            rig.Raws.Add(raw);
            return raw;
        }

        // The player's room goes to the emptier shard 1: it is told to move there, with a ticket.
        var player = Raw(0, "10.9.7.7");
        player.Send(Messages.Hello("Vic"));
        rig.Settle();
        // The request is written field by field, in the order the message expects. A real client
        // would follow the move at once, and the ticket could not be copied.
        player.Send(Messages.Build(MessageKind.CreateRoom, w =>
        {
            w.String("far");
            w.Bool(true);
            w.Bool(true);
            w.Byte(4);
            w.Table(new PropertyTable());
            w.StringArray([]);
        }));
        rig.Settle();
        var move = player.Received.Single(m => m[0] == (byte)MessageKind.MoveToShard);
        // The ticket is the last eight bytes of the MoveToShard message. They are sent back
        // unchanged behind the protocol version.
        var resume = Messages.Build(MessageKind.Resume, w => { w.UShort(ProtocolInfo.Version); w.Bytes(move.AsSpan(move.Length - 8)); });

        // Someone at another address read the ticket: shard 1 turns them away, and the player still gets there.
        var thief = Raw(1, "10.9.8.8");
        // The wrong address goes first on purpose: its refusal must not use up the ticket, or the
        // player's own attempt below would fail.
        thief.Send(resume);
        rig.Settle();
        Assert.Equal(DisconnectCause.ConnectionRejected, thief.Closed);
        var hop = Raw(1, "10.9.7.7");
        hop.Send(resume);
        rig.Settle();
        Assert.Contains(hop.Received, m => m[0] == (byte)MessageKind.Resumed);
        // RoomJoined arrives without a new request, so the room creation that was begun on shard 0
        // is completed on shard 1.
        Assert.Contains(hop.Received, m => m[0] == (byte)MessageKind.RoomJoined);
    }

    [Fact]
    public void OverUdpARoomOnTheThirdShardIsJoinedThroughTheHandOffAndStreams()
    {
        var log = new List<string>();
        // The log is locked because the host may write to it from threads other than the test's.
        var netLog = new NetLog((level, text) => { lock (log) log.Add($"{level}: {text}"); });
        using var host = ServiceHost.TryStart(
            new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, Shards = 3, TimeoutMs = 2000, PingIntervalMs = 100 },
            new ServiceOptions { RoomListInterval = 0.05 }, netLog, out var error);
        Assert.True(host is not null, error);
        // Port 0 lets the system choose, so the shards' ports are not known beforehand; each shard
        // must have one of its own.
        Assert.Equal(3, host!.ShardPorts.Distinct().Count());

        var udp = new UdpClientOptions { TimeoutMs = 2000, PingIntervalMs = 100 };
        var players = new[] { "H0", "H1", "H2", "G" }.Select(nick =>
        {
            var client = new ServiceClient(new ClientSettings { GameVersion = "1.0" }) { NickName = nick };
            var seen = new Recorder();
            client.AddListener(seen);
            client.ConnectUdp("127.0.0.1", host.Port, udp);
            return (Client: client, Seen: seen);
        }).ToArray();
        // Services every client in each round, because a client makes progress only while Service
        // is called. The failure text includes the log, as a timeout alone says little.
        void Until(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; log: {string.Join(" | ", log)}");
                foreach (var p in players)
                    p.Client.Service();
                Thread.Sleep(1);
            }
        }

        Until(() => players.All(p => p.Client.IsReady), "all ready");
        for (var i = 0; i < 3; i++)
        {
            players[i].Client.CreateRoom($"room{i}", Options());
            var me = players[i].Client;
            // Each room is awaited before the next is requested, so that the placement sees the
            // earlier host and spreads the rooms one per shard.
            Until(() => me.InRoom, $"room{i}");
        }

        Assert.Equal(new[] { 1, 1, 1 }, host.Stats.ShardPlayers);
        var guest = players[3];
        guest.Client.JoinLobby();
        Until(() => guest.Seen.RoomLists.SelectMany(l => l).Count(r => r.IsListed) >= 3, "three rooms listed");
        // There is no wait between this and the join, so the property has to reach the host
        // together with the moving guest.
        guest.Client.SetLocalProperties(PropertyTable.Of("car", "Tundra"));
        guest.Client.JoinRoom("room2");
        // The host may hear of the guest before the guest has its own answer (and its number).
        Until(() => players[2].Client.Room!.PlayerCount == 2 && guest.Client.InRoom, "guest in room2");
        Assert.Equal(new[] { 1, 1, 2 }, host.Stats.ShardPlayers);
        Assert.Equal("Tundra", players[2].Client.Room!.GetPlayer(guest.Client.LocalPlayer.Number)!.Properties["car"]);
        Assert.DoesNotContain(guest.Seen.Lines, l => l.StartsWith("disconnected", StringComparison.Ordinal));

        guest.Client.CreateObject("Car", default, System.Numerics.Quaternion.Identity)!.Streamer = new CountedValue { Value = 42 };
        Until(() => players[2].Client.Objects.Values.Any(o => !o.IsMine), "the guest's car at the host");
        var copy = new CountedValue();
        players[2].Client.Objects.Values.Single(o => !o.IsMine).Streamer = copy;
        // Three reads and not just one show that the states keep coming after the first.
        Until(() => copy.Value == 42 && copy.Reads >= 3, "the guest's states at the host");

        foreach (var p in players)
            p.Client.Disconnect();
        // Clients are still serviced while waiting, so their goodbyes can go out before the host
        // is disposed.
        Until(() => host.Stats.Connections == 0, "everybody gone");
    }

    // A client may ignore a move and join a room where it is; its session must then be in that room only, not
    // also waiting for the move, or its leaving would leave a ghost in the room until the move timed out.
    [Fact]
    public void AClientThatJoinsARoomHereInsteadOfMovingLeavesThatRoomAtOnceWhenItGoes()
    {
        // With two shards, "near" takes shard 0, so "far" has to go to shard 1 and the raw client
        // is told to move.
        var rig = new Rig(shards: 2);
        var host = rig.Connect("H");
        host.Client.CreateRoom("near", Options());
        rig.Settle();
        var raw = rig.Raw();
        raw.Send(Messages.Build(MessageKind.CreateRoom, w =>
        {
            w.String("far");
            w.Bool(true);
            w.Bool(true);
            w.Byte(4);
            w.Table(new PropertyTable());
            w.StringArray(Array.Empty<string>());
        }));
        rig.Settle();
        Assert.Contains(raw.Received, m => m[0] == (byte)MessageKind.MoveToShard);
        // The move is ignored: the join goes out on the old connection, to a room on the shard
        // where the client already is.
        raw.Send(Messages.Build(MessageKind.JoinRoom, w => w.String("near")));
        rig.Settle();
        Assert.Equal(2, host.Client.Room!.PlayerCount);

        // The transport is closed without leaving the room first, so the service must clean up
        // from the lost connection alone.
        raw.Transport.Close();
        rig.Settle();
        Assert.Equal(1, host.Client.Room!.PlayerCount);
        // One connection and one player remain, both the host's: the session is gone from the
        // totals as well as from the room.
        Assert.Equal((1, 1), (rig.Core.Stats.Connections, rig.Core.Stats.PlayersInRooms));
    }

    // Each room's players run on a thread of their own, so the shards serve them at the same time, each under
    // its own lock, while a watcher in the lobby sees the rooms come and go through the shared directory.
    [Fact]
    public void OverUdpRoomsOnEveryShardFillStreamAndEmptyAtOnceAndTheDirectoryEndsClean()
    {
        const int Rooms = 6;
        var log = new List<string>();
        var netLog = new NetLog((level, text) => { lock (log) log.Add($"{level}: {text}"); });
        using var host = ServiceHost.TryStart(
            new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, Shards = 3, TimeoutMs = 3000, PingIntervalMs = 100 },
            new ServiceOptions { RoomListInterval = 0.02 }, netLog, out var error);
        Assert.True(host is not null, error);
        var udp = new UdpClientOptions { TimeoutMs = 3000, PingIntervalMs = 100 };
        ServiceClient Client(string nick)
        {
            // A high send rate lets the twenty states each copy waits for arrive quickly.
            var client = new ServiceClient(new ClientSettings { GameVersion = "1.0" }) { NickName = nick, SendRate = 50 };
            client.ConnectUdp("127.0.0.1", host!.Port, udp);
            return client;
        }

        var watcher = Client("watcher");
        var watched = new Recorder();
        watcher.AddListener(watched);
        // Room threads record failures here instead of asserting, because an exception on such a
        // thread would end the whole test process. The test's own thread checks the queue at the
        // end.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Each room thread writes only the entry at its own index, and the array is read after the
        // threads have ended, so it needs no lock.
        var peak = new int[Rooms];
        var rooms = Enumerable.Range(0, Rooms).Select(r => new Thread(() =>
        {
            var players = Enumerable.Range(0, 3).Select(i => Client($"r{r}p{i}")).ToArray();
            // Returns false on a timeout instead of throwing; the thread then gives up its room
            // and the queued text explains why.
            bool Until(Func<bool> done, string what)
            {
                var deadline = DateTime.UtcNow.AddSeconds(15);
                while (!done())
                {
                    if (DateTime.UtcNow > deadline)
                    {
                        failures.Enqueue($"room {r}: timed out waiting for {what}");
                        return false;
                    }

                    foreach (var p in players)
                        p.Service();
                    Thread.Sleep(1);
                }

                return true;
            }

            if (!Until(() => players.All(p => p.IsReady), "ready"))
                return;
            players[0].CreateRoom($"busy{r}", Options());
            if (!Until(() => players[0].InRoom, "the room"))
                return;
            players[1].JoinRoom($"busy{r}");
            players[2].JoinRoom($"busy{r}");
            if (!Until(() => players.All(p => p.Room?.PlayerCount == 3), "all three in"))
                return;
            var copies = new List<CountedValue>();
            // The hundreds of a value name the room and the rest the player: player 2 of room 4
            // sends 402, and 402 / 100 gives 4 again.
            for (var i = 0; i < players.Length; i++)
                players[i].CreateObject("Car", default, System.Numerics.Quaternion.Identity)!.Streamer = new CountedValue { Value = 100 * r + i };
            if (!Until(() => players.All(p => p.Objects.Count == 3), "every car everywhere"))
                return;
            foreach (var p in players)
            {
                foreach (var o in p.Objects.Values.Where(o => !o.IsMine))
                {
                    var copy = new CountedValue();
                    o.Streamer = copy;
                    copies.Add(copy);
                }
            }

            // Waiting for reads on every copy also ensures that the values checked next came over
            // the network and are not the initial ones.
            if (!Until(() => copies.All(c => c.Reads >= 20), "twenty states of every car"))
                return;
            if (copies.Any(c => c.Value / 100 != r))
                failures.Enqueue($"room {r}: a state from another room arrived");
            // The count is taken before anyone leaves, as it would fall from here on.
            peak[r] = players[0].Room!.PlayerCount;
            // The creator leaves last, so the role of host does not have to pass to another player
            // while the room empties.
            players[2].LeaveRoom();
            players[1].LeaveRoom();
            players[0].LeaveRoom();
            if (Until(() => players.All(p => !p.InRoom), "everybody out"))
            {
                foreach (var p in players)
                    p.Disconnect();
            }
        })
        { IsBackground = true }).ToArray();

        // Services the watcher only; each room's clients are serviced by that room's thread, so no
        // client is used from two threads. It may throw, since it runs on the test's own thread.
        void Watch(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; {string.Join(" | ", failures)}; log: {string.Join(" | ", log)}");
                watcher.Service();
                Thread.Sleep(1);
            }
        }

        Watch(() => watcher.IsReady, "the watcher");
        // The watcher must be in the lobby before the rooms start, or it could miss a short-lived
        // room altogether.
        watcher.JoinLobby();
        Watch(() => watched.Saw("joined lobby"), "the lobby");
        foreach (var t in rooms)
            t.Start();
        Watch(() => rooms.All(t => !t.IsAlive), "every room played out");
        Assert.Empty(failures);
        Assert.All(peak, n => Assert.Equal(3, n));

        // Every room was listed on the way, and the last word on each is that it is gone.
        var last = new Dictionary<string, bool>();
        // Later entries overwrite earlier ones, so each name ends with its latest state. The lists
        // are cleared once read, and the loop goes on until six names are known and all are
        // unlisted.
        Watch(() =>
        {
            foreach (var list in watched.RoomLists)
            {
                foreach (var room in list)
                    last[room.Name] = room.IsListed;
            }

            watched.RoomLists.Clear();
            return last.Count == Rooms && last.Values.All(listed => !listed);
        }, "every room listed and then unlisted");
        watcher.Disconnect();
        Watch(() => host!.Stats.Connections == 0, "everybody gone");
        var stats = host!.Stats;
        // Rooms, players and stored bytes must all be back at zero, and no connection may have
        // been closed for a violation during the run.
        Assert.Equal((0, 0, 0L, 0L), (stats.Rooms, stats.PlayersInRooms, stats.StoredBytes, stats.ViolationsClosed));
        Assert.Equal(new[] { 0, 0, 0 }, stats.ShardPlayers);
        // Any line above Info level, such as a warning from one shard, fails the test even if
        // every room played out.
        lock (log)
            Assert.DoesNotContain(log, l => !l.StartsWith("Info", StringComparison.Ordinal));
    }

    [Fact]
    public void KeptOffTheLobbysShardRoomsGoThereOnlyOnceTheOthersHoldTheirShare()
    {
        // Six connections over three shards: two players each before the lobby's shard takes rooms.
        var rig = new Rig(new ServiceOptions { RoomsOffLobbyShard = true, Limits = new ServiceLimits { MaxConnections = 6 } }, shards: 3);
        var hosts = Enumerable.Range(0, 5).Select(i => rig.Connect($"H{i}")).ToArray();
        var placed = new List<int[]>();
        for (var i = 0; i < hosts.Length; i++)
        {
            hosts[i].Client.CreateRoom($"room{i}", Options());
            rig.Settle();
            Assert.True(hosts[i].Client.InRoom, string.Join("; ", hosts[i].Seen.Lines));
            // The counts are copied after every room, so the order of placement can be checked and
            // not just the final spread.
            placed.Add(rig.Core.Stats.ShardPlayers.ToArray());
        }

        // The first four rooms alternate between shards 1 and 2 until each holds its share of 6 /
        // 3 = 2 players. Only the fifth goes to shard 0.
        Assert.Equal([[0, 1, 0], [0, 1, 1], [0, 2, 1], [0, 2, 2], [1, 2, 2]], placed);
    }

    // Players behind one router may fill its whole share: the connection a move opens is not one more player.
    [Fact]
    public void OverUdpPlayersWhoFillTheirAddressesShareStillMoveToTheirRoomsShard()
    {
        using var host = ServiceHost.TryStart(
            new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, Shards = 2, TimeoutMs = 2000, PingIntervalMs = 100 },
            new ServiceOptions { RoomsOffLobbyShard = true, Limits = new ServiceLimits { MaxConnectionsPerAddress = 2 } }, NetLog.None, out var error);
        Assert.True(host is not null, error);
        var players = new[] { "A", "B" }.Select(nick =>
        {
            var client = new ServiceClient(new ClientSettings { GameVersion = "1.0" }) { NickName = nick };
            var seen = new Recorder();
            client.AddListener(seen);
            client.ConnectUdp("127.0.0.1", host!.Port, new UdpClientOptions { TimeoutMs = 2000, PingIntervalMs = 100 });
            return (Client: client, Seen: seen);
        }).ToArray();
        void Until(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}: {string.Join("; ", players.SelectMany(p => p.Seen.Lines))}");
                foreach (var p in players)
                    p.Client.Service();
                Thread.Sleep(1);
            }
        }

        Until(() => players.All(p => p.Client.IsReady), "both ready");
        foreach (var p in players)
            p.Client.CreateRoom("room" + p.Client.NickName, Options());
        // A refusal ends the wait too, so the check below fails with the client's own lines
        // instead of a timeout.
        Until(() => players.All(p => p.Client.InRoom || p.Seen.Lines.Any(l => l.StartsWith("create failed", StringComparison.Ordinal))), "both rooms");

        Assert.All(players, p => Assert.True(p.Client.InRoom, string.Join("; ", p.Seen.Lines)));
        // Both players are counted on shard 1, so both moves took place and neither room was put
        // on the lobby's shard.
        Assert.Equal(new[] { 0, 2 }, host!.Stats.ShardPlayers);
        foreach (var p in players)
            p.Client.Disconnect();
    }
}
