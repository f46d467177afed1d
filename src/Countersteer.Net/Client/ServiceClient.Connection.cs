using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Client;

// The connection: opening and closing it, the transport's callbacks, carrying on at another node when ours
// goes, and following the service to another shard (ShardHop).
public sealed partial class ServiceClient
{
    private IClientTransport? _transport;
    private Func<string, int, IClientTransport>? _shardTransports;
    private ShardHop? _hop;

    // The transport this client opened with itself as the handler, and one left behind by a move that is
    // kept polling a moment so the service's goodbye on it is answered rather than resent until it times out.
    private IClientTransport? _connectedThrough;
    private IClientTransport? _retiring;
    // The service's other nodes, for carrying on when the connected one goes; none for a lone server.
    private (string Host, int Port)[] _nodes = Array.Empty<(string, int)>();
    private UdpClientOptions? _nodeOptions;
    private int _node;
    private int _hopNode;
    private int _nodesLeftToTry;
    private bool _backToLobby;
    private bool _carriedOver;
    private double _retireBy;
    private MessageKind _lastRoomOperation = MessageKind.CreateRoom;

    // A service busy for the moment (a burst of players) is asked again, after a wait that doubles each time
    // and falls at a random point of itself, so a burst spreads out instead of coming back all at once.
    private const int MostBusyRetries = 10;
    private int _busyRetries;
    private double _retryAt = double.PositiveInfinity;

    /// <summary>Connects through <paramref name="transport"/>. False when a connection is already up or under way.
    /// <paramref name="shardTransports"/> opens a connection to another shard of the same service (host, port;
    /// an empty host means the one connected to), for rooms the service keeps there; without it such rooms
    /// cannot be entered.</summary>
    public bool Connect(IClientTransport transport, Func<string, int, IClientTransport>? shardTransports = null)
    {
        if (State != ClientState.Disconnected)
        {
            _log.Warning("connect ignored: the client is connected or connecting already");
            return false;
        }

        _nodes = Array.Empty<(string, int)>();
        _busyRetries = 0;
        return Open(transport, shardTransports);
    }

    // True when the busy service will be asked again: the client stays connecting meanwhile.
    private bool RetryWhenBusy(DisconnectCause cause)
    {
        if (cause != DisconnectCause.ServiceBusy || State != ClientState.Connecting || _busyRetries >= MostBusyRetries || _transport?.Renewed() is not { } next)
            return false;
        _busyRetries++;
        var wait = Math.Min(2.0, 0.05 * (1 << _busyRetries)) * (0.5 + Random.Shared.NextDouble());
        _log.Info($"the service is busy; asking again in {wait:0.00} s");
        _transport = next;
        _connectedThrough = next;
        _retryAt = Settings.Clock() + wait;
        return true;
    }

    // From Service(): the wait after a busy answer is over.
    private void RetryIfDue()
    {
        if (_retryAt > Settings.Clock() || _transport is null)
            return;
        _retryAt = double.PositiveInfinity;
        _inbox.Clear();
        _transport.Open(this);
    }

    private bool Open(IClientTransport transport, Func<string, int, IClientTransport>? shardTransports)
    {
        _transport = transport;
        _connectedThrough = transport;
        _shardTransports = shardTransports;
        State = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        _inbox.Clear();
        transport.Open(this);
        return true;
    }

    /// <summary>Connects over UDP to <paramref name="host"/>:<paramref name="port"/>.</summary>
    public bool ConnectUdp(string host, int port, UdpClientOptions? options = null)
    {
        options ??= new UdpClientOptions();
        return Connect(new UdpClientTransport(host, port, options, _log), UdpShards(host, options));
    }

    /// <summary>Connects over UDP to the first of a service's <paramref name="nodes"/>. When the connected node goes
    /// (it shuts down or stops answering), <see cref="IServiceListener.OnNodeLost"/> tells why and the client
    /// connects to the next node that answers and enters its lobby; <see cref="IServiceListener.OnDisconnected"/>
    /// comes only once no node answers. One node behaves as <see cref="ConnectUdp(string, int, UdpClientOptions?)"/>.</summary>
    public bool ConnectUdp(IReadOnlyList<(string Host, int Port)> nodes, UdpClientOptions? options = null)
    {
        if (nodes.Count == 0)
            throw new ArgumentException("no node to connect to", nameof(nodes));
        options ??= new UdpClientOptions();
        if (!ConnectUdp(nodes[0].Host, nodes[0].Port, options))
            return false;
        _nodes = nodes.ToArray();
        _nodeOptions = options;
        _node = 0;
        _nodesLeftToTry = 0;
        return true;
    }

    private Func<string, int, IClientTransport> UdpShards(string host, UdpClientOptions options) =>
        (shardHost, shardPort) => new UdpClientTransport(shardHost.Length == 0 ? host : shardHost, shardPort, options, _log);

    // Whether a lost connection is the node's doing, so another node may carry on (and not the player's, the room's, or a refusal).
    private static bool NodeWent(DisconnectCause cause) =>
        cause is DisconnectCause.ServerShutdown or DisconnectCause.ServerTimeout or DisconnectCause.ServerClosed
            or DisconnectCause.ConnectFailed or DisconnectCause.HostUnreachable or DisconnectCause.TransportError;

    // After a lost node, the next one in turn; false when every node has been tried since the last one that took us.
    private bool TryNextNode(DisconnectCause cause, string? reason)
    {
        if (_nodes.Length < 2 || !NodeWent(cause))
            return false;
        // A node that had taken us starts a new round; a first connect that fails is an ordinary failure.
        if (State is ClientState.Ready or ClientState.Connected)
            _nodesLeftToTry = _nodes.Length - 1;
        else if (!_backToLobby)
            return false;
        if (_nodesLeftToTry == 0)
            return false;
        _nodesLeftToTry--;
        var options = _nodeOptions!;
        var firstLoss = !_backToLobby;
        Teardown(cause);
        _node = (_node + 1) % _nodes.Length;
        _backToLobby = true;
        var (host, port) = _nodes[_node];
        _log.Info($"carrying on at {host}:{port}");
        if (firstLoss)
        {
            NodesLost++;
            Notify(l => l.OnNodeLost(cause, reason));
        }
        Open(new UdpClientTransport(host, port, options, _log), UdpShards(host, options));
        return true;
    }

    /// <summary>Says goodbye to the service. <see cref="IServiceListener.OnDisconnected"/> follows with the client-requested cause.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected || _transport is null)
            return;
        _transport.Close();
        _rejoin?.Transport.Close();
        _rejoin = null;
        _backToLobby = false;
        Teardown(DisconnectCause.ClientRequested);
        _inbox.Enqueue((Action)(() => Notify(l => l.OnDisconnected(DisconnectCause.ClientRequested, null))));
    }

    void IClientTransportHandler.OnOpened() => _inbox.Enqueue((Action)(() =>
    {
        if (State != ClientState.Connecting)
            return;
        State = ClientState.Connected;
        Begin(MessageKind.Hello);
        _out.UShort(ProtocolInfo.Version);
        _out.String(Settings.AppId);
        _out.String(Settings.GameVersion);
        _out.String(_nickName);
        Send();
        Notify(l => l.OnConnected());
    }));

    void IClientTransportHandler.OnMessage(ReadOnlySpan<byte> message) => FromService(_connectedThrough, message);

    void IClientTransportHandler.OnClosed(DisconnectCause cause, string? reason) => ClosedFrom(_connectedThrough, cause, reason);

    internal void FromService(IClientTransport? source, ReadOnlySpan<byte> message)
    {
        // Until the client switches over, what the new connection brings after the confirmation is queued behind it.
        if (message.Length == 0 || (source != _transport && !(_hop is { Arrived: true } hop && hop.Transport == source)
            && !(_rejoin is { Arrived: true } rejoin && rejoin.Transport == source)))
            return;
        var kind = (MessageKind)message[0];
        if (kind == MessageKind.StreamState)
        {
            ReceiveState(message);
            return;
        }

        if (kind == MessageKind.StreamStates)
        {
            ReceiveStates(message);
            return;
        }

        // Every other message is reliable but these three: the count says where a rejoin carries on.
        if (kind == MessageKind.Welcome)
            _heard = 1;
        else if (kind is not (MessageKind.StreamTiming or MessageKind.ClockReply or MessageKind.EventUnreliable))
            _heard++;
        _inbox.Enqueue(message.ToArray());
    }

    internal void Enqueue(Action action) => _inbox.Enqueue(action);

    internal void ClosedFrom(IClientTransport? source, DisconnectCause cause, string? reason) => _inbox.Enqueue((Action)(() =>
    {
        if (State == ClientState.Disconnected || source != _transport)
            return;

        // The service ends the old connection once the new one has presented its ticket.
        if (_hop is { Presented: true } hop)
        {
            hop.OldClosed = cause;
            return;
        }

        if (RetryWhenBusy(cause) || StartRejoin(cause, reason))
            return;
        if (reason is null)
            _log.Info($"disconnected from the service: {cause}");
        else
            _log.Info($"disconnected from the service: {cause} ({reason})");
        if (TryNextNode(cause, reason))
            return;
        _backToLobby = false;
        Teardown(cause);
        _nodes = Array.Empty<(string, int)>();
        Notify(l => l.OnDisconnected(cause, reason));
    }));

    private void MoveToShard(ref NetReader r)
    {
        var host = r.String();
        var port = r.Int();
        var ticket = ((long)r.Int() << 32) | (uint)r.Int();
        if (_shardTransports is null)
        {
            ShardFailed(_lastRoomOperation, "the room is on another shard, and this connection cannot open one");
            return;
        }

        if (_hop is not null)
            _hop.Transport.Close();
        var transport = _shardTransports(host, port);
        // A move to another node makes that node the one to carry on after.
        _hopNode = Array.FindIndex(_nodes, n => n.Port == port && (n.Host == host || host.Length == 0));
        _hop = new ShardHop(this, transport, ticket, _lastRoomOperation);
        transport.Open(_hop);
    }

    internal bool IsHop(ShardHop hop) => _hop == hop;

    internal void HopArrived(ShardHop hop)
    {
        if (_hop != hop)
            return;
        var old = _transport;
        _transport = hop.Transport;
        _hop = null;
        if (_hopNode >= 0)
            _node = _hopNode;
        _retiring?.Close();
        _retiring = old;
        _retireBy = Settings.Clock() + 2;
        ForgetServiceClock();
        hop.SendHeld();
    }

    internal void HopFailed(ShardHop hop, DisconnectCause cause, string? reason)
    {
        if (_hop != hop)
            return;
        _hop = null;
        hop.Transport.Close();
        if (hop.OldClosed is { } oldCause)
        {
            // Both connections are gone: this is a disconnect like any other.
            _log.Info($"disconnected from the service: {oldCause}, and the move to another shard failed: {cause}");
            Teardown(oldCause);
            Notify(l => l.OnDisconnected(oldCause, reason));
            return;
        }

        _log.Warning($"could not reach the room's shard: {cause}{(reason is null ? "" : $" ({reason})")}");
        hop.SendHeld(_transport!);
        ShardFailed(hop.Operation, $"the room's shard could not be reached ({cause})");
    }

    private void ShardFailed(MessageKind operation, string text)
    {
        if (operation == MessageKind.JoinRoom)
            Notify(l => l.OnJoinRoomFailed(OperationError.ShardUnreachable, text));
        else
            Notify(l => l.OnCreateRoomFailed(OperationError.ShardUnreachable, text));
    }

    private void Teardown(DisconnectCause cause)
    {
        _hop?.Transport.Close();
        _hop = null;
        _retiring?.Close();
        _retiring = null;
        _rejoin?.Transport.Close();
        _rejoin = null;
        _rejoinFrom = null;
        _rejoinUntil = double.PositiveInfinity;
        _rejoinRetryAt = double.PositiveInfinity;
        ClearRoom();
        // Properties live for one connection: a reconnect (after a kick, say) starts clean.
        LocalPlayer.Properties.Clear();
        InLobby = false;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        _transport = null;
        _retryAt = double.PositiveInfinity;
    }
}
