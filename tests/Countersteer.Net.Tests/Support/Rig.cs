using System.Numerics;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests.Support;

/// <summary>A service core and clients on the in-memory network, stepped by hand on a manual clock.</summary>
public sealed class Rig
{
    /// <summary>A rig whose service spreads rooms over <paramref name="shards"/> in-memory networks; shard i's
    /// "port" is i, and clients connect to shard 0, the lobby's.</summary>
    public Rig(ServiceOptions? options = null, int shards = 1)
    {
        Networks = Enumerable.Range(0, shards).Select(_ => new InMemoryNetwork()).ToArray();
        Servers = Networks.Select(n => n.CreateServer()).ToArray();
        Core = new ServiceCore(Servers, Enumerable.Range(0, shards).ToArray(), options ?? new ServiceOptions(), new NetLog((level, text) => Log.Add($"{level}: {text}")));
        Core.Start(Now);
    }

    public InMemoryNetwork[] Networks { get; }

    public InMemoryServerTransport[] Servers { get; }

    public InMemoryNetwork Network => Networks[0];

    public InMemoryServerTransport Server => Servers[0];

    /// <summary>Opens a client end on shard <paramref name="port"/> from <paramref name="address"/>; a port past the
    /// shards reaches no server.</summary>
    public IClientTransport ShardTransport(int port, string? address) =>
        port < Networks.Length ? Networks[port].CreateClient(address) : new InMemoryNetwork().CreateClient(address);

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
        // Each player has an address of its own, which its moves between shards keep.
        var address = $"10.9.{Players.Count / 250}.{Players.Count % 250 + 1}";
        var transport = Network.CreateClient(address);
        client.Connect(transport, (_, port) => ShardTransport(port, address));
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
            foreach (var server in Servers)
                server.Poll();
            Core.Tick(Now);
            foreach (var p in Players)
                p.Client.Service();
            foreach (var r in Raws)
                r.Poll();
            if (Networks.All(n => n.InFlight == 0))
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
