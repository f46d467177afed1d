using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Discovery;
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;

namespace Countersteer.Kit.Network;

/// <summary>
/// The game's one connection to the multiplayer service. With no service address configured the
/// first copy of the game hosts an embedded service on 127.0.0.1 and later copies join it.
/// </summary>
public static class NetworkAccess
{
    /// <summary>The port of the embedded service and the default port of a remote one: the service's own default.</summary>
    public const int DefaultPort = ProtocolInfo.DefaultPort;

    private static ServiceHost? _embedded;
    private static DiscoveryAnswerer? _answerer;

    /// <summary>The UDP port games on the local network are looked for on, and answered on while this copy hosts for the network.</summary>
    public static int DiscoveryPort { get; set; } = DiscoveryMessage.DefaultPort;

    /// <summary>Where to look for games on the network instead of broadcasting (the --discovery-probe option; tests use 127.0.0.1).</summary>
    public static System.Net.IPAddress? DiscoveryProbe { get; set; }

    /// <summary>The "address:port" other machines join this copy's races at, once its player chose to host on the network; else null.</summary>
    public static string? HostingAt { get; private set; }

    /// <summary>The client, or null before the game first asks for one.</summary>
    public static ServiceClient? Client { get; private set; }

    /// <summary>A "host:port" of a service to use instead of the embedded one (the --server option); several,
    /// comma-separated, are the nodes of one service, the client carrying on at the next when its node goes.</summary>
    public static string? ServerAddress { get; set; }

    /// <summary>Why the node the game was connected to went, until the main menu has shown it and reopened the lobby.</summary>
    public static DisconnectCause? LostNodeCause { get; set; }

    /// <summary>The client, made on first use with the application's version as the game version.</summary>
    public static ServiceClient GetClient(Runtime runtime)
    {
        if (Client is not null) return Client;
        var log = runtime.Log;
        var client = new ServiceClient(new ClientSettings { GameVersion = runtime.App.Version }, ToNetLog(log));
        Use(client, runtime);
        return client;
    }

    /// <summary>Makes <paramref name="client"/> the game's connection (tests pass one on an in-memory network).</summary>
    public static void Use(ServiceClient? client, Runtime runtime)
    {
        Client = client;
        if (runtime.FindComponent<NetworkPump>() is null)
        {
            var pump = runtime.Scenes.Survivors.CreateObject("NetworkPump");
            pump.AddComponent<NetworkPump>();
        }
    }

    /// <summary>How to connect instead of UDP (tests put an in-memory network here).</summary>
    public static Func<ServiceClient, bool>? Connector { get; set; }

    /// <summary>Connects the client: to <see cref="ServerAddress"/> when set, else to the embedded service.</summary>
    public static bool Connect(Runtime runtime)
    {
        var client = GetClient(runtime);
        if (client.IsConnected) return true;
        if (Connector is { } connect) return connect(client);
        if (ServerAddress is { } address)
        {
            var nodes = ParseAddresses(address);
            if (nodes is null)
            {
                runtime.Log.Error($"Bad service address '{address}', expected HOST:PORT");
                return false;
            }
            return nodes.Length == 1 ? client.ConnectUdp(nodes[0].Host, nodes[0].Port) : client.ConnectUdp(nodes);
        }
        if (_embedded is null && EmbeddedService.TryStart(DefaultPort, out var started, log: ToNetLog(runtime.Log)))
        {
            _embedded = started;
            runtime.Log.Info($"Hosting the multiplayer service on 127.0.0.1:{DefaultPort}");
        }
        return client.ConnectUdp("127.0.0.1", DefaultPort);
    }

    /// <summary>Takes back the seat <paramref name="pass"/> names (a race this game was in before a restart), at the
    /// pass's host or else the service's: the room then arrives as on a join.</summary>
    public static bool Rejoin(Runtime runtime, RejoinPass pass)
    {
        var client = GetClient(runtime);
        if (client.State != ClientState.Disconnected) client.Disconnect();
        var fallback = ServerAddress is { } address && ParseAddresses(address) is { Length: > 0 } nodes ? nodes[0].Host : "127.0.0.1";
        return client.RejoinUdp(pass, fallback);
    }

    /// <summary>A browser for the games on the local network, probing <see cref="DiscoveryProbe"/> when set. Null where
    /// nobody could pick one (a run without a pointer broadcasts only to a given probe address) and on a test's in-memory network.</summary>
    public static DiscoveryBrowser? OpenBrowser(Runtime runtime)
    {
        if (Connector is not null || (DiscoveryProbe is null && !runtime.Input.HasPointer)) return null;
        return new(DiscoveryPort, DiscoveryProbe is { } probe ? [new System.Net.IPEndPoint(probe, DiscoveryPort)] : null);
    }

    /// <summary>Leaves the current service and connects to the one at <paramref name="host"/>:<paramref name="port"/>
    /// (a game found on the network); it stays the game's service until the next choice.</summary>
    public static bool JoinNetworkGame(Runtime runtime, string host, int port)
    {
        var client = GetClient(runtime);
        if (client.InRoom) return false;
        client.Disconnect();
        ServerAddress = $"{host}:{port}";
        runtime.Log.Info($"Joining the game on the network at {ServerAddress}");
        return Connect(runtime);
    }

    /// <summary>
    /// Hosts this copy's races for the local network: the embedded service listens on every address
    /// instead of 127.0.0.1 and answers probes as <paramref name="name"/>; the client reconnects to it.
    /// Null on success (<see cref="HostingAt"/> says where), else why not.
    /// </summary>
    public static string? HostOnNetwork(Runtime runtime, string name)
    {
        var client = GetClient(runtime);
        if (client.InRoom) return "Leave the room first.";
        if (HostingAt is not null) return null;
        client.Disconnect();
        _embedded?.Dispose();
        _embedded = null;
        var log = ToNetLog(runtime.Log);
        if (!EmbeddedService.TryStart(DefaultPort, out var started, log: log, bindAddress: "0.0.0.0"))
        {
            Connect(runtime);
            return "Another copy of the game on this computer hosts the races: host from that one.";
        }
        _embedded = started!;
        ServerAddress = null;
        var host = _embedded;
        _answerer = DiscoveryAnswerer.TryStart("0.0.0.0", DiscoveryPort, host.Port, name, () => (host.Stats.Connections, host.Stats.Rooms), log, out var error);
        if (_answerer is null) runtime.Log.Warning($"Hosting without answering the network's probes: {error}");
        HostingAt = $"{DiscoveryBrowser.LocalNetworkAddress() ?? "0.0.0.0"}:{host.Port}";
        runtime.Log.Info($"Hosting the multiplayer service for the local network at {HostingAt}");
        client.ConnectUdp("127.0.0.1", DefaultPort);
        return null;
    }

    /// <summary>Splits "host:port"; false when it is not of that form.</summary>
    public static bool TryParseAddress(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        host = address[..colon];
        return int.TryParse(address[(colon + 1)..], out port) && port is > 0 and < 65536;
    }

    /// <summary>Splits "host:port[,host:port…]"; null when any part is not of that form.</summary>
    public static (string Host, int Port)[]? ParseAddresses(string addresses)
    {
        var parts = addresses.Split(',', StringSplitOptions.TrimEntries);
        var nodes = new (string Host, int Port)[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!TryParseAddress(parts[i], out var host, out var port)) return null;
            nodes[i] = (host, port);
        }
        return nodes;
    }

    /// <summary>Stops the embedded service and forgets the client (at exit, and between tests).</summary>
    public static void Shutdown()
    {
        if (Client is { IsConnected: true }) Client.Disconnect();
        Client = null;
        Connector = null;
        LostNodeCause = null;
        _answerer?.Dispose();
        _answerer = null;
        _embedded?.Dispose();
        _embedded = null;
        HostingAt = null;
    }

    /// <summary>Shuts down and forgets the service address too, as a fresh start finds it (tests).</summary>
    public static void Reset()
    {
        Shutdown();
        ServerAddress = null;
        DiscoveryProbe = null;
        DiscoveryPort = DiscoveryMessage.DefaultPort;
    }

    private static NetLog ToNetLog(Log log) => new((level, text) =>
    {
        switch (level)
        {
            case NetLogLevel.Error: log.Error(text); break;
            case NetLogLevel.Warning: log.Warning(text); break;
            default: log.Info(text); break;
        }
    });
}
