using System.Numerics;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests.Support;

/// <summary>A service core and clients on the in-memory network, stepped by hand on a manual clock.</summary>
public sealed class Rig
{
    public Rig(ServiceOptions? options = null)
    {
        Server = Network.CreateServer();
        Core = new ServiceCore(Server, options ?? new ServiceOptions(), new NetLog((level, text) => Log.Add($"{level}: {text}")));
        Core.Start(Now);
    }

    public InMemoryNetwork Network { get; } = new();

    public InMemoryServerTransport Server { get; }

    public ServiceCore Core { get; }

    public double Now { get; private set; } = 100;

    public List<string> Log { get; } = new();

    public List<Player> Players { get; } = new();

    public List<RawConnection> Raws { get; } = new();

    public bool Logged(string part) => Log.Exists(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>A client that is connected and ready.</summary>
    public Player Connect(string nick, string gameVersion = "1.0", string appId = "countersteer")
    {
        var player = Add(nick, gameVersion, appId);
        Settle();
        Assert.True(player.Client.IsReady, $"{nick} did not get ready: {string.Join("; ", player.Seen.Lines)}");
        player.Seen.Clear();
        return player;
    }

    /// <summary>A client that has started connecting.</summary>
    public Player Add(string nick, string gameVersion = "1.0", string appId = "countersteer")
    {
        var settings = new ClientSettings { AppId = appId, GameVersion = gameVersion, Clock = () => Now };
        var client = new ServiceClient(settings) { NickName = nick };
        var seen = new Recorder();
        client.AddListener(seen);
        var transport = Network.CreateClient();
        client.Connect(transport);
        var player = new Player(client, seen, transport);
        Players.Add(player);
        return player;
    }

    /// <summary>A connection that speaks raw bytes, introduced with a valid hello unless told otherwise.</summary>
    public RawConnection Raw(bool hello = true)
    {
        var raw = new RawConnection(Network.CreateClient());
        Raws.Add(raw);
        if (hello)
            raw.Send(Messages.Hello("raw"));
        Settle();
        return raw;
    }

    /// <summary>Delivers everything in flight, in both directions, until the network is quiet.</summary>
    public void Settle()
    {
        for (var i = 0; i < 200; i++)
        {
            Server.Poll();
            Core.Tick(Now);
            foreach (var p in Players)
                p.Client.Service();
            foreach (var r in Raws)
                r.Poll();
            if (Network.InFlight == 0)
                return;
        }

        throw new InvalidOperationException("the in-memory network did not settle");
    }

    /// <summary>Moves the clock on in small steps, settling at each.</summary>
    public void Advance(double seconds, double step = 0.01)
    {
        var end = Now + seconds;
        while (Now < end - 1e-9)
        {
            Now = Math.Min(end, Now + step);
            Settle();
        }
    }

    /// <summary>Waits past the lobby's coalescing interval so the next room-list update goes out.</summary>
    public void FlushLobby() => Advance(0.3);

    /// <summary>Host creates a room with the game's two lobby keys and the others join it.</summary>
    public void Room(string name, Player host, params Player[] others)
    {
        host.Client.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 4,
            Properties = PropertyTable.Of("rc", host.Client.NickName, "tn", "Track1"),
            LobbyKeys = new[] { "rc", "tn" },
        });
        Settle();
        Assert.True(host.Client.InRoom, string.Join("; ", host.Seen.Lines));
        foreach (var p in others)
        {
            p.Client.JoinRoom(name);
            Settle();
            Assert.True(p.Client.InRoom, string.Join("; ", p.Seen.Lines));
        }

        foreach (var p in Players)
            p.Seen.Clear();
    }

    public static NetObject Spawn(Player owner, string template = "Car") =>
        owner.Client.CreateObject(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
}
