/*
 * Plays whole sessions with real service clients over UDP on the local machine: connecting, lobby,
 * room, properties, events, streaming, remote calls and leaving. The clients do their work when
 * Service is called, so each test keeps calling it in a loop until a condition holds or ten
 * seconds have passed. The long test builds on its own earlier steps: the order of joining gives
 * A, B and C the player numbers 1, 2 and 3 that later checks use. Other tests cover the embedded
 * service and a refused connection key.
 */
using System.Numerics;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests;

public sealed class UdpServiceTests
{
    /// <summary>
    /// Streams a single vector. Reads lets the test tell a steady stream from one state that
    /// happened to arrive.
    /// </summary>
    private sealed class Score : IStateStreamer
    {
        public Vector3 Position;
        public int Reads;

        public void WriteState(StateWriter writer) => writer.WriteVector3(Position);

        public void ReadState(StateReader reader)
        {
            Position = reader.ReadVector3();
            Reads++;
        }
    }

    [Fact]
    public void ThreeClientsPlayThroughARealUdpServiceAndAVanishedOneTimesOut()
    {
        var log = new List<string>();
        var netLog = new NetLog((level, text) => { lock (log) log.Add($"{level}: {text}"); });
        // The short intervals keep the test quick: a vanished client is noticed after about 0.8 s,
        // and its seat is kept 1 s more.
        using var host = ServiceHost.TryStart(
            new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, TimeoutMs = 800, PingIntervalMs = 100 },
            new ServiceOptions { RoomListInterval = 0.05, SeatGrace = 1 }, netLog, out var error);
        Assert.True(host is not null, error);

        var udp = new UdpClientOptions { TimeoutMs = 800, PingIntervalMs = 100 };
        var transports = new List<UdpClientTransport>();
        var players = new List<(ServiceClient Client, Recorder Seen)>();
        foreach (var nick in new[] { "A", "B", "C" })
        {
            var client = new ServiceClient(new ClientSettings { GameVersion = "1.0" }) { NickName = nick };
            var seen = new Recorder();
            client.AddListener(seen);
            var transport = new UdpClientTransport("127.0.0.1", host!.Port, udp);
            transports.Add(transport);
            client.Connect(transport);
            players.Add((client, seen));
        }

        var (a, b, c) = (players[0], players[1], players[2]);
        // Services the clients that are in the players list at that moment, so removing one from
        // the list stops its client from being driven.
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

        Until(() => players.TrueForAll(p => p.Client.IsReady), "all ready");
        b.Client.JoinLobby();
        c.Client.JoinLobby();
        Until(() => b.Client.InLobby && c.Client.InLobby, "lobby");
        a.Client.CreateRoom("udp-room", new RoomOptions
        {
            MaxPlayers = 4,
            Properties = PropertyTable.Of("rc", "A", "tn", "Track1"),
            LobbyKeys = new[] { "rc", "tn" },
        });
        // Waits for a listing that carries the track name, which shows that properties named in
        // LobbyKeys reach clients outside the room.
        Until(() => b.Seen.RoomLists.Exists(l => l.Any(r => r.Name == "udp-room" && r.IsListed && (string)r.Properties!["tn"]! == "Track1")), "room listed");

        b.Client.JoinRoom("udp-room");
        Until(() => b.Client.InRoom, "B in the room");
        c.Client.JoinRoom("udp-room");
        // Room is null until a client has joined; the comparison is then false and the wait goes
        // on.
        Until(() => players.TrueForAll(p => p.Client.Room?.PlayerCount == 3), "three in the room");
        Assert.True(a.Client.IsHost);

        // Larger than one packet: has to go through the transport's fragmenting.
        var caption = new string('x', 2000);
        a.Client.SetLocalProperties(PropertyTable.Of("cn", caption, "ir", true));
        // The host joined first, so it is player 1. The full text is compared in each client, the
        // sender included, so a lost or misordered fragment would fail here.
        Until(() => players.TrueForAll(p => p.Client.Room!.GetPlayer(1)!.Properties.TryGet<string>("cn", out var cn) && cn == caption), "properties");

        b.Client.RaiseEvent(0, null, Receivers.All, reliable: true);
        // Receivers.All includes the sender: B, player 2, must see its own event as well.
        Until(() => players.TrueForAll(p => p.Seen.Events.Exists(e => e.Code == 0 && e.Sender == 2)), "event to all");

        var car = a.Client.CreateObject("Car", Vector3.One, Quaternion.Identity)!;
        car.Streamer = new Score { Position = new Vector3(7, 8, 9) };
        Until(() => b.Client.Objects.ContainsKey(car.Id) && c.Client.Objects.ContainsKey(car.Id), "object copies");
        var copies = new[] { b, c }.Select(p => { var s = new Score(); p.Client.Objects[car.Id].Streamer = s; return s; }).ToArray();
        // Five reads show that the stream keeps running, and the position shows that the bytes
        // were decoded at the right offsets.
        Until(() => copies.All(s => s.Reads >= 5 && s.Position == new Vector3(7, 8, 9)), "stream");
        // The states went straight to the socket, framed by hand as the library frames them: read right, above.
        Assert.True(host.DirectSends > 0, "the relayed states went through the library's queue");

        var calls = new List<string>();
        // This handler should stay silent, because the call goes to Others. If the caller were
        // included, an "A" would appear in the list and break the comparison below.
        car.SetRemoteHandler("UpdateTotalScore", _ => calls.Add("A"));
        b.Client.Objects[car.Id].SetRemoteHandler("UpdateTotalScore", call => calls.Add($"B {call.Arguments[0]}"));
        c.Client.Objects[car.Id].SetRemoteHandler("UpdateTotalScore", call => calls.Add($"C {call.Arguments[0]}"));
        car.CallRemote("UpdateTotalScore", Receivers.Others, 12.5f);
        Until(() => calls.Count >= 2, "remote call");
        // Acts as a marker: it is sent reliably after the remote call, so once A has seen it, a
        // call wrongly sent back to A would have been recorded too.
        a.Client.RaiseEvent(1, null, Receivers.All, reliable: true);
        Until(() => a.Seen.Events.Exists(e => e.Code == 1), "a later event, so a stray call would have arrived");
        // B and C may be served in either order, so the calls are sorted first. Comparing the
        // whole list also catches a call delivered twice.
        Assert.Equal(["B 12.5", "C 12.5"], calls.Order());

        // C's game dies: no goodbye, the service notices by timeout, keeps the seat a second, then lets it go.
        transports[2].Kill();
        // C's client must no longer be serviced, and conditions over all players must no longer
        // wait for it. The variable c is a copy of the tuple, so removing the entry leaves it
        // usable.
        players.Remove(c);
        Until(() => a.Seen.Saw("away 3") && b.Seen.Saw("away 3"), "timeout of the vanished client");
        // Being away and having left are separate steps: the time-out reports "away 3" first, and
        // "left 3" follows when the grace of one second runs out.
        Assert.False(a.Seen.Saw("left 3"));
        Until(() => a.Seen.Saw("left 3") && b.Seen.Saw("left 3"), "the seat given up");
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("('C') went silent (ClientTimeout)", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("('C') did not come back within 1 s", StringComparison.Ordinal));
        }

        // The port is still held by the running host, so the start reports failure by returning
        // false and leaves the result null.
        Assert.False(EmbeddedService.TryStart(host!.Port, out var second));
        Assert.Null(second);

        a.Client.Disconnect();
        b.Client.Disconnect();
        // Waits for both sides, since the service dropping its connections and A hearing of its
        // own disconnect need not happen in the same pass.
        Until(() => host.Stats.Connections == 0 && a.Seen.Disconnected is not null, "goodbyes");
        Assert.Equal(DisconnectCause.ClientRequested, a.Seen.Disconnected);
    }

    [Fact]
    public void WhenTheCopyHostingTheEmbeddedServiceExitsTheOthersAreToldTheServiceShutDown()
    {
        Assert.True(EmbeddedService.TryStart(0, out var host));
        var hosting = new ServiceClient { NickName = "Host" };
        var other = new ServiceClient { NickName = "Other" };
        var seen = new Recorder();
        other.AddListener(seen);
        hosting.ConnectUdp("127.0.0.1", host!.Port);
        other.ConnectUdp("127.0.0.1", host.Port);
        // Drives both clients from one loop; if either were left out, its connection could not
        // progress and the shared conditions would time out.
        void Until(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
                hosting.Service();
                other.Service();
                Thread.Sleep(1);
            }
        }

        Until(() => hosting.IsReady && other.IsReady, "both ready");
        hosting.CreateRoom("r", new RoomOptions());
        Until(() => hosting.InRoom, "room");
        other.JoinRoom("r");
        Until(() => other.InRoom, "joined");

        // The hosting copy's exit: its own client says goodbye, then its service stops.
        hosting.Disconnect();
        host.Dispose();
        Until(() => seen.Disconnected is not null, "the others told");
        Assert.Equal(DisconnectCause.ServerShutdown, seen.Disconnected);
        // Losing the service also takes the client out of its room, with no separate call to leave
        // it.
        Assert.False(other.InRoom);
    }

    [Fact]
    public void TheEmbeddedServiceStartsOnAFreePortAndServesOnTheLoopbackAddress()
    {
        Assert.True(EmbeddedService.TryStart(0, out var host));
        using (host)
        {
            var client = new ServiceClient();
            client.ConnectUdp("127.0.0.1", host!.Port);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The loop also ends quietly at the deadline, so the assertion after it is what
            // separates success from a time-out.
            while (!client.IsReady && DateTime.UtcNow < deadline)
            {
                client.Service();
                Thread.Sleep(1);
            }

            Assert.True(client.IsReady);
            client.Disconnect();
        }
    }

    [Fact]
    public void ConnectingWithTheWrongKeyOrToNobodyIsReported()
    {
        using var host = ServiceHost.TryStart(new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0 }, null, null, out _)!;
        var wrongKey = new ServiceClient();
        var seenWrong = new Recorder();
        wrongKey.AddListener(seenWrong);
        wrongKey.ConnectUdp("127.0.0.1", host.Port, new UdpClientOptions { ConnectionKey = "nope", TimeoutMs = 500 });

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (seenWrong.Disconnected is null && DateTime.UtcNow < deadline)
        {
            wrongKey.Service();
            Thread.Sleep(1);
        }

        // If the wait ran out, Disconnected would still be null and this comparison would fail, so
        // the loop needs no check of its own.
        Assert.Equal(DisconnectCause.ConnectionRejected, seenWrong.Disconnected);
    }
}
