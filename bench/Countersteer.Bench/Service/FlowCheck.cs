/*
 * Checks that a running service carries three real clients through connecting, the lobby, a shared
 * room, properties, events, object states, remote calls and the loss of a player. Each client has
 * a Seen listener that keeps what reaches it, and Step services the clients until the expected
 * line or client state shows up. The steps build on each other: A creates the room, then B and C
 * join in turn, and later conditions rely on them being players 1, 2 and 3. Run returns 0 when all
 * steps pass and 1 when one times out.
 */
using System.Numerics;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>Walks three clients through the game's room flow against a running service and prints each step.</summary>
internal static class FlowCheck
{
    private sealed class Seen : IServiceListener
    {
        /// <summary>
        /// The steps compare whole lines with fixed text such as "left 3", so a change to a format
        /// here must be made in Run too.
        /// </summary>
        public readonly List<string> Lines = new();
        public readonly List<RoomListing> Listed = new();

        /// <summary>
        /// Updates are appended and never removed, so a step can still find a listing that came in
        /// before it began waiting.
        /// </summary>
        public void OnRoomListUpdate(IReadOnlyList<RoomListing> changedRooms) => Listed.AddRange(changedRooms);

        public void OnEvent(byte code, object? content, int sender) => Lines.Add($"event {code} from {sender}");

        public void OnPlayerLeft(RoomPlayer player) => Lines.Add($"left {player.Number}");

        public void OnObjectCreated(NetObject netObject) => netObject.Streamer = new Reader(this);
    }

    private sealed class Reader(Seen seen) : IStateStreamer
    {
        public void WriteState(StateWriter writer)
        {
        }

        /// <summary>
        /// Has to read just what Writer writes, one vector; its text form becomes the "state &lt;1,
        /// 2, 3&gt;" that the stream step looks for.
        /// </summary>
        public void ReadState(StateReader reader) => seen.Lines.Add($"state {reader.ReadVector3()}");
    }

    private sealed class Writer : IStateStreamer
    {
        public void WriteState(StateWriter writer) => writer.WriteVector3(new Vector3(1, 2, 3));

        public void ReadState(StateReader reader)
        {
        }
    }

    public static int Run(string host, int port)
    {
        // Each client's connection as it stands (a room on another shard moves it to a new one).
        var transports = new List<UdpClientTransport>();
        var clients = new List<(ServiceClient Client, Seen Seen)>();
        foreach (var nick in new[] { "A", "B", "C" })
        {
            var client = new ServiceClient(new ClientSettings { GameVersion = "check" }) { NickName = nick };
            var seen = new Seen();
            client.AddListener(seen);
            var log = new NetLog((l, t) => Console.WriteLine($"{nick}: {t}"));
            var transport = new UdpClientTransport(host, port, new UdpClientOptions(), log);
            // Captured by the callback below, so a moved client replaces its own slot and
            // transports[2] stays C's current connection.
            var index = transports.Count;
            transports.Add(transport);
            client.Connect(transport, (shardHost, shardPort) =>
            {
                // An empty shard host means the same host as before, with only the port changed.
                var moved = new UdpClientTransport(shardHost.Length == 0 ? host : shardHost, shardPort, new UdpClientOptions(), log);
                transports[index] = moved;
                return moved;
            });
            clients.Add((client, seen));
        }

        var (a, b, c) = (clients[0], clients[1], clients[2]);
        // A random suffix keeps the check clear of rooms already on the service, including those
        // of an earlier run.
        var room = "check-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            Step(clients, "connect", () => clients.TrueForAll(x => x.Client.IsReady));
            b.Client.JoinLobby();
            Step(clients, "lobby", () => b.Client.InLobby);
            a.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4, Properties = PropertyTable.Of("rc", "A", "tn", "Track1"), LobbyKeys = ["rc", "tn"] });
            Step(clients, "create", () => a.Client.InRoom);
            // B has to see the listing while still in the lobby, which is why it joins the room
            // only afterwards.
            Step(clients, "list", () => b.Seen.Listed.Exists(r => r.Name == room && r.IsListed));
            b.Client.JoinRoom(room);
            Step(clients, "join B", () => b.Client.InRoom);
            // C joins only once B is in, which fixes the order behind the player numbers.
            c.Client.JoinRoom(room);
            Step(clients, "join C", () => clients.TrueForAll(x => x.Client.Room?.PlayerCount == 3));
            b.Client.SetLocalProperties(PropertyTable.Of("cn", "Car1", "ir", true));
            // A client that does not know player 2 yet gives null here, which is not equal to
            // true, so the wait goes on.
            Step(clients, "properties", () => clients.TrueForAll(x => x.Client.Room!.GetPlayer(2)?.Properties.ContainsKey("ir") == true));
            a.Client.RaiseEvent(0, null, Receivers.All, reliable: true);
            // Receivers.All includes the sender, so A must see its own event as well.
            Step(clients, "event", () => clients.TrueForAll(x => x.Seen.Lines.Contains("event 0 from 1")));
            var car = a.Client.CreateObject("Car", Vector3.Zero, Quaternion.Identity)!;
            car.Streamer = new Writer();
            Step(clients, "stream", () => b.Seen.Lines.Contains("state <1, 2, 3>") && c.Seen.Lines.Contains("state <1, 2, 3>"));
            var calls = 0;
            // The handlers below are set through the Objects index, which needs the copies to
            // exist, and they must be in place before the remote call goes out.
            Step(clients, "copies", () => b.Client.Objects.ContainsKey(car.Id) && c.Client.Objects.ContainsKey(car.Id));
            b.Client.Objects[car.Id].SetRemoteHandler("UpdateTotalScore", _ => calls++);
            c.Client.Objects[car.Id].SetRemoteHandler("UpdateTotalScore", _ => calls++);
            car.CallRemote("UpdateTotalScore", Receivers.Others, 10f);
            // One call each from B and C. Receivers.Others leaves out A, which has no handler.
            Step(clients, "remote call", () => calls == 2);
            // Cuts C's connection without a goodbye, so the others learn of it only when the
            // service gives up on C. Removing C from the list stops Step from servicing it, and
            // the wait is 30 s instead of 10 to leave room for that timeout.
            transports[2].Kill();
            clients.Remove(c);
            Step(clients, "timeout of a killed client", () => a.Seen.Lines.Contains("left 3") && b.Seen.Lines.Contains("left 3"), 30);
            a.Client.Disconnect();
            b.Client.Disconnect();
            Console.WriteLine("flow check passed");
            return 0;
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine("flow check failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The condition is tested before any servicing, so a step that already holds passes at once.
    /// On timeout the step's name becomes the exception message, which Run prints.
    /// </summary>
    private static void Step(List<(ServiceClient Client, Seen Seen)> clients, string what, Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(what);
            foreach (var x in clients)
                x.Client.Service();
            Thread.Sleep(1);
        }

        Console.WriteLine($"ok: {what}");
    }
}
