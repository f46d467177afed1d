using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Game.Tests.Multiplayer;

/// <summary>A service core and clients on the in-memory network, stepped by hand.</summary>
internal sealed class ServiceRig
{
    private readonly InMemoryNetwork _network = new();
    private readonly InMemoryServerTransport _server;
    private readonly ServiceCore _core;
    private readonly List<ServiceClient> _clients = new();
    private double _now = 10;

    public ServiceRig()
    {
        _server = _network.CreateServer();
        _core = new ServiceCore(_server);
        _core.Start(_now);
    }

    /// <summary>A connected, ready client that records the property changes it is told about.</summary>
    public (ServiceClient Client, PropertyLog Seen) Connect(string nick)
    {
        var client = new ServiceClient(new ClientSettings { Clock = () => _now }) { NickName = nick };
        var seen = new PropertyLog();
        client.AddListener(seen);
        client.Connect(_network.CreateClient());
        _clients.Add(client);
        Settle();
        Assert.True(client.IsReady, $"{nick} did not get ready");
        return (client, seen);
    }

    /// <summary>The first client creates a room and the others join it.</summary>
    public void Room(ServiceClient host, params ServiceClient[] others)
    {
        host.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        Settle();
        foreach (var other in others)
        {
            other.JoinRoom("r");
            Settle();
        }
        Assert.True(_clients.TrueForAll(c => c.InRoom), "not everybody got into the room");
    }

    /// <summary>Delivers everything in flight until the network is quiet.</summary>
    public void Settle()
    {
        for (var i = 0; i < 200 && (i == 0 || _network.InFlight > 0); i++)
        {
            _server.Poll();
            _core.Tick(_now);
            foreach (var client in _clients) client.Service();
            _now += 0.01;
        }
    }
}

/// <summary>Every player-properties notification as (player number, changed keys and values in order).</summary>
internal sealed class PropertyLog : IServiceListener
{
    public List<(int Player, KeyValuePair<string, object?>[] Changes)> Changes { get; } = new();

    public void OnPlayerPropertiesChanged(RoomPlayer player, PropertyTable changed) =>
        Changes.Add((player.Number, changed.ToArray()));
}
