using Countersteer.Engine;
using Countersteer.Kit.Network;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// The multiplayer service inside a test: a service core on the in-memory network, ticked every frame
/// on the runtime's clock, with the game's own client and any number of bare clients for the other players.
/// </summary>
public sealed class InMemoryService : Component
{
    private readonly InMemoryNetwork _network = new();
    private InMemoryServerTransport? _server;
    private ServiceCore? _core;
    private readonly List<ServiceClient> _others = new();
    private bool _stopped;

    /// <summary>Starts a service in the runtime's survivors and makes the game's client connect to it.</summary>
    public static InMemoryService Start(Runtime runtime, string nick)
    {
        var service = runtime.Scenes.Survivors.CreateObject("InMemoryService").AddComponent<InMemoryService>();
        service._server = service._network.CreateServer();
        service._core = new ServiceCore(service._server, new ServiceOptions());
        service._core.Start(runtime.Time.RealNow);
        var client = new ServiceClient(new ClientSettings { GameVersion = runtime.App.Version, Clock = () => runtime.Time.RealNow }) { NickName = nick };
        NetworkAccess.Use(client, runtime);
        NetworkAccess.Connector = c => c.Connect(service._network.CreateClient());
        service.OwnTransport = service._network.CreateClient("10.1.0.1");
        client.Connect(service.OwnTransport);
        return service;
    }

    /// <summary>The game's own client's first connection.</summary>
    public InMemoryClientTransport? OwnTransport { get; private set; }

    /// <summary>The network, to cut a link (<see cref="InMemoryNetwork.CutOff"/>).</summary>
    public InMemoryNetwork Network => _network;

    /// <summary>The connection each other player made first, by nick name.</summary>
    public Dictionary<string, InMemoryClientTransport> OtherTransports { get; } = new();

    /// <summary>A bare client standing for another player's machine.</summary>
    public ServiceClient AddOther(string nick)
    {
        var client = new ServiceClient(new ClientSettings { GameVersion = Runtime.App.Version, Clock = () => Runtime.Time.RealNow }) { NickName = nick };
        var transport = _network.CreateClient($"10.1.0.{_others.Count + 2}");
        OtherTransports[nick] = transport;
        client.Connect(transport);
        _others.Add(client);
        return client;
    }

    /// <summary>Stops the service as a hosting copy of the game does when it exits.</summary>
    public void Stop()
    {
        _core!.Stop();
        _stopped = true;
    }

    /// <summary>A fresh connection to the service (a reconnect).</summary>
    public InMemoryClientTransport NewTransport() => _network.CreateClient();

    protected override void OnFrame()
    {
        if (!_stopped)
        {
            _server!.Poll();
            _core!.Tick(Time.RealNow);
        }
        foreach (var other in _others) other.Service();
    }
}
