using System.Numerics;
using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Client;

/// <summary>The game's connection to the multiplayer service. Not thread-safe: use it from one thread
/// and call <see cref="Service"/> once per frame; every notification, event, remote call and stream
/// callback runs inside that call.</summary>
public sealed class ServiceClient : IClientTransportHandler
{
    private readonly NetLog _log;
    private readonly List<IServiceListener> _listeners = new();
    private IServiceListener[] _listenerSnapshot = Array.Empty<IServiceListener>();
    private readonly Queue<object> _inbox = new();
    private readonly NetWriter _out = new(512);
    private readonly NetWriter _streamOut = new(512);
    private readonly StateWriter _stateWriter;
    private readonly StateReader _stateReader = new();
    private readonly Dictionary<int, NetObject> _objects = new();
    private readonly List<NetObject> _owned = new();
    private readonly List<NetObject> _pendingStates = new();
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
    private double _streamEpoch = double.NaN;
    private int _maxStreamBytes = 256;
    private int _nextSerial;
    private double _nextSend;
    private string _nickName = "";

    // Renames sent and not yet answered; a refusal with none left puts back the name the service holds.
    private int _renamesInFlight;

    /// <summary>Creates a client; nothing happens until <see cref="Connect"/>.</summary>
    public ServiceClient(ClientSettings? settings = null, NetLog? log = null)
    {
        Settings = settings ?? new ClientSettings();
        _log = log ?? NetLog.None;
        _stateWriter = new StateWriter(_streamOut);
        LocalPlayer = new RoomPlayer(0, "", new PropertyTable(), isLocal: true);
    }

    /// <summary>Application id, game version and send rate.</summary>
    public ClientSettings Settings { get; }

    /// <summary>The game version sent at the next connect.</summary>
    public string GameVersion
    {
        get => Settings.GameVersion;
        set => Settings.GameVersion = value;
    }

    /// <summary>Per-tick stream sends per second (1 to 60).</summary>
    public int SendRate
    {
        get => Settings.SendRate;
        set
        {
            Settings.SendRate = Math.Clamp(value, 1, 60);

            // A faster rate starts on its own next tick rather than waiting out the old interval.
            if (Room is not null)
                _nextSend = Math.Min(_nextSend, NextSendTick(Settings.Clock()));
        }
    }

    /// <summary>Whether the service refuses <paramref name="c"/> in a nick name: control characters and the line separators.</summary>
    public static bool RefusedInNames(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Whether a service with default limits accepts <paramref name="nickName"/>.</summary>
    public static bool NickNameFits(string nickName) =>
        System.Text.Encoding.UTF8.GetByteCount(nickName) <= ProtocolInfo.MaxNickNameBytes;

    /// <summary>The local nick name; a change while connected is sent at once. A name longer than the
    /// service accepts is refused with an error line (sending it would make every connect fail).</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            value ??= "";
            if (value == _nickName)
                return;
            if (!NickNameFits(value))
            {
                _log.Error($"nick name not set: it is longer than {ProtocolInfo.MaxNickNameBytes} bytes");
                return;
            }
            _nickName = value;
            if (IsReady)
            {
                Begin(MessageKind.SetNickName);
                _out.String(value);
                Send();
                _renamesInFlight++;
            }
            else
            {
                LocalPlayer.NickName = value;
            }
        }
    }

    /// <summary>Where the connection stands.</summary>
    public ClientState State { get; private set; }

    /// <summary>The transport is connected (the service may not have accepted yet).</summary>
    public bool IsConnected => State >= ClientState.Connected;

    /// <summary>Connected and accepted: the lobby and rooms can be used.</summary>
    public bool IsReady => State == ClientState.Ready;

    /// <summary>In the lobby, receiving room-list updates.</summary>
    public bool InLobby { get; private set; }

    /// <summary>In a room.</summary>
    public bool InRoom => Room is not null;

    /// <summary>When the next per-tick states go out, on the settings' clock (seconds); the room's players share these ticks.</summary>
    public double NextStateTime => _nextSend;

    /// <summary>The current room, or null.</summary>
    public NetRoom? Room { get; private set; }

    /// <summary>The local player; its properties last for the whole connection.</summary>
    public RoomPlayer LocalPlayer { get; }

    /// <summary>The local player is the room's host.</summary>
    public bool IsHost => Room is not null && Room.HostNumber == LocalPlayer.Number;

    /// <summary>Networked objects of the current room by id.</summary>
    public IReadOnlyDictionary<int, NetObject> Objects => _objects;

    /// <summary>How often this client has carried on at another node after losing its own.</summary>
    public int NodesLost { get; private set; }

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>Registers a listener (once).</summary>
    public void AddListener(IServiceListener listener)
    {
        if (_listeners.Contains(listener))
            return;
        _listeners.Add(listener);
        _listenerSnapshot = _listeners.ToArray();
    }

    /// <summary>Unregisters a listener.</summary>
    public void RemoveListener(IServiceListener listener)
    {
        if (_listeners.Remove(listener))
            _listenerSnapshot = _listeners.ToArray();
    }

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
        return Open(transport, shardTransports);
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
        _backToLobby = false;
        Teardown(DisconnectCause.ClientRequested);
        _inbox.Enqueue((Action)(() => Notify(l => l.OnDisconnected(DisconnectCause.ClientRequested, null))));
    }

    /// <summary>Call once per frame: receives, dispatches notifications and stream states, sends this tick's states.</summary>
    public void Service()
    {
        _transport?.Poll();
        _hop?.Transport.Poll();
        _retiring?.Poll();
        while (_inbox.TryDequeue(out var item))
        {
            if (item is byte[] message)
                Apply(message);
            else
                ((Action)item)();
        }

        DispatchStates();
        SendStates();
        _transport?.Flush();
        _hop?.Transport.Flush();
        if (_retiring is not null)
        {
            _retiring.Flush();
            if (Settings.Clock() >= _retireBy)
            {
                _retiring.Close();
                _retiring = null;
            }
        }
    }

    /// <summary>Joins the lobby to receive room-list updates.</summary>
    public bool JoinLobby() => Simple(MessageKind.JoinLobby, needsRoom: false);

    /// <summary>Leaves the lobby.</summary>
    public bool LeaveLobby() => Simple(MessageKind.LeaveLobby, needsRoom: false);

    /// <summary>Creates a room and enters it; an empty name lets the service pick one.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!Ready("create a room"))
            return false;
        _lastRoomOperation = MessageKind.CreateRoom;
        Begin(MessageKind.CreateRoom);
        _out.String(name ?? "");
        _out.Bool(options.Visible);
        _out.Bool(options.Open);
        _out.Byte(options.MaxPlayers);
        _out.Table(options.Properties);
        _out.StringArray(options.LobbyKeys);
        return Send();
    }

    /// <summary>Joins a room by name.</summary>
    public bool JoinRoom(string name)
    {
        if (!Ready("join a room"))
            return false;
        _lastRoomOperation = MessageKind.JoinRoom;
        Begin(MessageKind.JoinRoom);
        _out.String(name);
        return Send();
    }

    /// <summary>Leaves the current room; <see cref="IServiceListener.OnLeftRoom"/> and then <see cref="IServiceListener.OnReady"/> follow.</summary>
    public bool LeaveRoom() => Simple(MessageKind.LeaveRoom, needsRoom: true);

    /// <summary>Publishes the local player's properties: merged by the service, then everybody in the room is told.</summary>
    public bool SetLocalProperties(PropertyTable changes) => SetPlayerProperties(LocalPlayer, changes);

    /// <summary>Publishes a player's properties. The service accepts only the local player's.</summary>
    public bool SetPlayerProperties(RoomPlayer player, PropertyTable changes)
    {
        if (!Ready("set player properties"))
            return false;
        Begin(MessageKind.SetPlayerProperties);
        _out.Int(player.IsLocal ? LocalPlayer.Number : player.Number);
        _out.Table(changes);
        return Send();
    }

    /// <summary>Publishes room properties (host only): merged, then everybody is told the changed keys.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoomCheck("set room properties"))
            return false;
        Begin(MessageKind.SetRoomProperties);
        _out.Table(changes);
        return Send();
    }

    /// <summary>Opens or closes the room to new players (host only).</summary>
    public bool SetRoomOpen(bool open) => SetFlags(1, open, false);

    /// <summary>Lists the room in the lobby or hides it (host only).</summary>
    public bool SetRoomVisible(bool visible) => SetFlags(2, false, visible);

    /// <summary>Raises an event in the room; the service stamps the sender's number.</summary>
    public bool RaiseEvent(byte code, object? content, Receivers receivers, bool reliable)
    {
        if (!InRoomCheck("raise an event"))
            return false;
        if (!NetValues.IsSupported(content))
        {
            _log.Error($"event {code} not raised: its content ({content!.GetType().Name}) cannot be sent");
            return false;
        }

        Begin(MessageKind.RaiseEvent);
        _out.Byte(code);
        _out.Byte((byte)receivers);
        _out.Bool(reliable);
        _out.Value(content);
        return Send(reliable);
    }

    /// <summary>Disconnects a player from the service (host only).</summary>
    public bool KickPlayer(RoomPlayer player)
    {
        if (!InRoomCheck("remove a player"))
            return false;
        Begin(MessageKind.KickPlayer);
        _out.Int(player.Number);
        return Send();
    }

    /// <summary>Creates a networked object owned by the local player; the others get a copy. Null when not in a room.</summary>
    public NetObject? CreateObject(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!InRoomCheck("create a networked object"))
            return null;
        if (_nextSerial >= NetObjectIds.MaxSerial)
        {
            _log.Error("no networked object created: this connection used up its object ids");
            return null;
        }

        var id = NetObjectIds.Compose(LocalPlayer.Number, ++_nextSerial);
        var obj = new NetObject(this, id, LocalPlayer.Number, templateName, position, rotation, isMine: true);
        _objects[id] = obj;
        _owned.Add(obj);
        Begin(MessageKind.CreateObject);
        _out.Int(id);
        _out.String(templateName);
        _out.Vector3(position);
        _out.Quaternion(rotation);
        Send();
        return obj;
    }

    /// <summary>Destroys a networked object the local player owns.</summary>
    public bool DestroyObject(NetObject netObject)
    {
        if (!InRoomCheck("destroy a networked object") || !netObject.IsAlive)
            return false;
        if (!netObject.IsMine)
        {
            _log.Error($"{netObject} not destroyed: only its owner may");
            return false;
        }

        Forget(netObject);
        Begin(MessageKind.DestroyObject);
        _out.Int(netObject.Id);
        return Send();
    }

    internal bool CallRemote(NetObject target, string method, Receivers receivers, object?[] arguments)
    {
        if (!InRoomCheck("call a remote procedure") || !target.IsAlive)
            return false;
        if (!Array.TrueForAll(arguments, NetValues.IsSupported))
        {
            _log.Error($"remote call {method} on {target} not sent: an argument cannot be sent");
            return false;
        }

        Begin(MessageKind.RemoteCall);
        _out.Int(target.Id);
        _out.Byte((byte)receivers);
        _out.String(method);
        _out.Values(arguments);
        return Send();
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
        if (message.Length == 0 || (source != _transport && !(_hop is { Arrived: true } hop && hop.Transport == source)))
            return;
        if ((MessageKind)message[0] == MessageKind.StreamState)
            ReceiveState(message);
        else if ((MessageKind)message[0] == MessageKind.StreamStates)
            ReceiveStates(message);
        else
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

    private void Apply(byte[] message)
    {
        try
        {
            var r = new NetReader(message, DecodeLimits.Client);
            Apply(r.Kind(), ref r);
        }
        catch (MalformedMessageException e)
        {
            _log.Error($"dropped a malformed message from the service: {e.Message}");
        }
    }

    private void Apply(MessageKind kind, ref NetReader r)
    {
        switch (kind)
        {
            case MessageKind.Welcome:
                r.UShort();
                _maxStreamBytes = r.UShort();
                State = ClientState.Ready;
                _renamesInFlight = 0;
                LocalPlayer.NickName = _nickName;
                Notify(l => l.OnReady());
                // Carried over from a lost node: back where a player picks a room.
                if (_backToLobby)
                {
                    _backToLobby = false;
                    _carriedOver = JoinLobby();
                }

                break;
            case MessageKind.LobbyJoined:
                InLobby = true;
                if (_carriedOver)
                    _log.Info("back in the lobby, on another node");
                _carriedOver = false;
                Notify(l => l.OnJoinedLobby());
                break;
            case MessageKind.LobbyLeft:
                InLobby = false;
                Notify(l => l.OnLeftLobby());
                break;
            case MessageKind.RoomList:
                var rooms = ReadRoomList(ref r);
                Notify(l => l.OnRoomListUpdate(rooms));
                break;
            case MessageKind.RoomJoined:
                JoinedRoom(ref r);
                break;
            case MessageKind.RoomLeft:
                LeftRoom();
                break;
            case MessageKind.OperationFailed:
                Failed(ref r);
                break;
            case MessageKind.PlayerEntered:
                PlayerEntered(ref r);
                break;
            case MessageKind.PlayerLeft:
                PlayerLeft(r.Int());
                break;
            case MessageKind.HostChanged:
                HostChanged(r.Int());
                break;
            case MessageKind.PlayerPropertiesChanged:
                PlayerPropertiesChanged(r.Int(), r.Table());
                break;
            case MessageKind.RoomPropertiesChanged:
                var changes = r.Table();
                if (Room is null)
                    break;
                Room.Properties.MergeFrom(changes);
                Notify(l => l.OnRoomPropertiesChanged(changes));
                break;
            case MessageKind.RoomFlagsChanged:
                var open = r.Bool();
                var visible = r.Bool();
                if (Room is not null)
                {
                    Room.IsOpen = open;
                    Room.IsVisible = visible;
                }

                break;
            case MessageKind.Event:
                var code = r.Byte();
                var sender = r.Int();
                var content = r.Value();
                if (Room is not null)
                    Notify(l => l.OnEvent(code, content, sender));
                break;
            case MessageKind.ObjectCreated:
                var obj = ReadObject(ref r);
                if (Room is null || _objects.ContainsKey(obj.Id))
                    break;
                _objects[obj.Id] = obj;
                Notify(l => l.OnObjectCreated(obj));
                break;
            case MessageKind.ObjectDestroyed:
                if (_objects.TryGetValue(r.Int(), out var gone))
                {
                    Forget(gone);
                    Notify(l => l.OnObjectDestroyed(gone));
                }

                break;
            case MessageKind.RemoteCallReceived:
                RemoteCallReceived(ref r);
                break;
            case MessageKind.StreamTiming:
                StreamTiming(r.Int(), r.UShort(), r.Int());
                break;
            case MessageKind.MoveToShard:
                MoveToShard(ref r);
                break;
            case MessageKind.NickNameChanged:
                var number = r.Int();
                var nick = r.String();
                var who = number == 0 || number == LocalPlayer.Number ? LocalPlayer : Room?.GetPlayer(number);
                if (who is not null)
                    who.NickName = nick;
                if (who == LocalPlayer && _renamesInFlight > 0)
                    _renamesInFlight--;
                break;
            default:
                _log.Error($"dropped a message of unknown kind {(byte)kind} from the service");
                break;
        }
    }

    private static List<RoomListing> ReadRoomList(ref NetReader r)
    {
        int count = r.UShort();
        var rooms = new List<RoomListing>(count);
        for (var i = 0; i < count; i++)
        {
            var name = r.String();
            var listed = r.Bool();
            var open = r.Bool();
            var players = r.Byte();
            var max = r.Byte();
            var props = listed ? r.Table() : null;
            rooms.Add(new RoomListing(name, listed, open, players, max, props));
        }

        return rooms;
    }

    private void JoinedRoom(ref NetReader r)
    {
        var created = r.Bool();
        var name = r.String();
        var open = r.Bool();
        var visible = r.Bool();
        var max = r.Byte();
        var props = r.Table();
        var lobbyKeys = r.StringArray(ushort.MaxValue, ushort.MaxValue);
        var me = r.Int();
        var host = r.Int();
        var room = new NetRoom(name, open, visible, max, props, lobbyKeys) { HostNumber = host };
        LocalPlayer.Number = me;
        int members = r.UShort();
        for (var i = 0; i < members; i++)
        {
            var number = r.Int();
            var nick = r.String();
            var playerProps = r.Table();
            if (number == me)
            {
                LocalPlayer.NickName = nick;
                LocalPlayer.Properties.MergeFrom(playerProps);
                room.Add(LocalPlayer);
            }
            else
            {
                room.Add(new RoomPlayer(number, nick, playerProps, isLocal: false));
            }
        }

        int objectCount = r.UShort();
        var objects = new NetObject[objectCount];
        for (var i = 0; i < objectCount; i++)
            objects[i] = ReadObject(ref r);

        // The room's send ticks, so every player's states of a tick reach the service together.
        var age = r.Int() / 1_000_000.0;
        _streamEpoch = Settings.Clock() - age;
        _nextSend = NextSendTick(Settings.Clock());

        Room = room;
        InLobby = false;
        _nextSerial = 0;
        foreach (var obj in objects)
            _objects[obj.Id] = obj;
        if (created)
            Notify(l => l.OnRoomCreated());
        Notify(l => l.OnJoinedRoom());

        // Late joiners see what is already there, as if it had just been created.
        foreach (var obj in objects)
            Notify(l => l.OnObjectCreated(obj));
    }

    private void LeftRoom()
    {
        if (Room is null)
            return;
        var objects = _objects.Values.ToArray();
        ClearRoom();
        foreach (var obj in objects)
            Notify(l => l.OnObjectDestroyed(obj));
        Notify(l => l.OnLeftRoom());
        Notify(l => l.OnReady());
    }

    private void Failed(ref NetReader r)
    {
        var op = (MessageKind)r.Byte();
        var code = (OperationError)r.Short();
        var text = r.String();
        _log.Warning($"the service refused {op}: {code}, {text}");
        if (op == MessageKind.SetNickName && _renamesInFlight > 0 && --_renamesInFlight == 0)
            _nickName = LocalPlayer.NickName;
        switch (op)
        {
            case MessageKind.CreateRoom: Notify(l => l.OnCreateRoomFailed(code, text)); break;
            case MessageKind.JoinRoom: Notify(l => l.OnJoinRoomFailed(code, text)); break;
            default: Notify(l => l.OnOperationRefused(op.ToString(), code, text)); break;
        }
    }

    private void PlayerEntered(ref NetReader r)
    {
        var number = r.Int();
        var nick = r.String();
        var props = r.Table();
        if (Room is null)
            return;
        var player = new RoomPlayer(number, nick, props, isLocal: false);
        Room.Add(player);
        Notify(l => l.OnPlayerEntered(player));
    }

    private void PlayerLeft(int number)
    {
        if (Room?.GetPlayer(number) is not { } player)
            return;
        Room.Remove(player);
        Notify(l => l.OnPlayerLeft(player));
    }

    private void HostChanged(int number)
    {
        if (Room is null)
            return;
        Room.HostNumber = number;
        if (Room.GetPlayer(number) is { } host)
            Notify(l => l.OnHostChanged(host));
    }

    private void PlayerPropertiesChanged(int number, PropertyTable changes)
    {
        var player = number == 0 || number == LocalPlayer.Number ? LocalPlayer : Room?.GetPlayer(number);
        if (player is null)
            return;
        player.Properties.MergeFrom(changes);
        Notify(l => l.OnPlayerPropertiesChanged(player, changes));
    }

    private void RemoteCallReceived(ref NetReader r)
    {
        var id = r.Int();
        var sender = r.Int();
        var method = r.String();
        var args = r.Values(ushort.MaxValue);
        if (!_objects.TryGetValue(id, out var target))
            return;
        var handler = target.Handler(method);
        if (handler is null)
        {
            _log.Warning($"remote call {method} on {target} has no handler");
            return;
        }

        var call = new RemoteCall(target, method, sender, args);
        try
        {
            handler(call);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"remote call {method} on {target} threw: {e}");
        }
    }

    // Objects announced by the service are always other players' (own ones are made locally).
    private NetObject ReadObject(ref NetReader r)
    {
        var id = r.Int();
        var owner = r.Int();
        var template = r.String();
        var position = r.Vector3();
        var rotation = r.Quaternion();
        return new NetObject(this, id, owner, template, position, rotation, isMine: false);
    }

    // Latest state wins: a frame that receives several states of one object reads only the newest.
    private void ReceiveState(ReadOnlySpan<byte> message)
    {
        if (message.Length < 7)
            return;
        Accept(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(message[1..]),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(message[5..]), message[7..]);
    }

    private void Accept(int id, ushort sequence, ReadOnlySpan<byte> payload)
    {
        if (!_objects.TryGetValue(id, out var obj) || obj.IsMine)
            return;
        if (obj.HasSequence && (short)(sequence - obj.LastSequence) <= 0)
            return;
        obj.HasSequence = true;
        obj.LastSequence = sequence;
        if (obj.StateBuffer.Length < payload.Length)
            obj.StateBuffer = new byte[Math.Max(64, payload.Length)];
        payload.CopyTo(obj.StateBuffer);
        obj.StateLength = payload.Length;
        if (!obj.StatePending)
        {
            obj.StatePending = true;
            _pendingStates.Add(obj);
        }
    }

    private void DispatchStates()
    {
        for (var i = 0; i < _pendingStates.Count; i++)
        {
            var obj = _pendingStates[i];
            obj.StatePending = false;
            if (!obj.IsAlive || obj.Streamer is null)
                continue;
            _stateReader.Reset(obj.StateBuffer, obj.StateLength);
            try
            {
                obj.Streamer.ReadState(_stateReader);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"reading the state of {obj} threw: {e}");
            }
        }

        _pendingStates.Clear();
    }

    // The next of the room's send ticks after now; the interval follows the send rate.
    private double NextSendTick(double now)
    {
        var interval = 1.0 / Math.Clamp(Settings.SendRate, 1, 60);
        if (double.IsNaN(_streamEpoch))
            return now + interval;
        return _streamEpoch + (Math.Floor((now - _streamEpoch) / interval) + 1) * interval;
    }

    // All of this tick's states in one datagram (more only when they do not fit one).
    private void SendStates()
    {
        if (State != ClientState.Ready || Room is null || _owned.Count == 0 || _transport is null || _hop is not null)
            return;
        var now = Settings.Clock();
        if (now < _nextSend)
            return;
        _nextSend = NextSendTick(now);

        var limit = _transport.MaxUnreliableSize;
        var maxState = Math.Min(_maxStreamBytes, limit - 10);
        var count = 0;
        _streamOut.Reset();
        for (var i = 0; i < _owned.Count; i++)
        {
            var obj = _owned[i];
            if (obj.Streamer is null)
                continue;
            if (count > 0 && _streamOut.Length + 8 + maxState > limit)
            {
                SendBatch(count);
                count = 0;
            }

            if (count == 0)
            {
                _streamOut.Reset();
                _streamOut.Kind(MessageKind.StreamStates);
                _streamOut.Byte(0);
            }

            var entry = _streamOut.Length;
            _streamOut.Int(obj.Id);
            _streamOut.UShort(obj.NextSequence);
            _streamOut.UShort(0);
            _stateWriter.Begin(maxState);
            try
            {
                obj.Streamer.WriteState(_stateWriter);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"writing the state of {obj} threw: {e}");
                _streamOut.SetLength(entry);
                continue;
            }

            if (_stateWriter.Overflowed)
            {
                _log.Error($"state of {obj} not sent: it exceeds {maxState} bytes");
                _streamOut.SetLength(entry);
                continue;
            }

            if (_stateWriter.Length == 0)
            {
                _streamOut.SetLength(entry);
                continue;
            }

            _streamOut.PatchUShort(entry + 6, (ushort)_stateWriter.Length);
            obj.LastSentAt = now;
            obj.NextSequence++;
            if (++count == byte.MaxValue)
            {
                SendBatch(count);
                count = 0;
            }
        }

        if (count > 0)
            SendBatch(count);
    }

    private void SendBatch(int count)
    {
        _streamOut.PatchByte(1, (byte)count);
        _transport!.Send(_streamOut.Written, reliable: false);
    }

    // A datagram of several objects' states: count, then per state object id, sequence, length, bytes.
    private void ReceiveStates(ReadOnlySpan<byte> message)
    {
        if (message.Length < 2)
            return;
        int count = message[1];
        var rest = message[2..];
        for (var i = 0; i < count && rest.Length >= 8; i++)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(rest[6..]);
            if (rest.Length < 8 + length)
                return;
            Accept(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(rest),
                System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(rest[4..]), rest.Slice(8, length));
            rest = rest[(8 + length)..];
        }
    }

    // The service saw this state arrive at the given age of the room's tick clock: from now on the sends fall so
    // that they arrive on its ticks, whatever the delay on the way and however late the join was read.
    private void StreamTiming(int id, ushort sequence, int ageMicros)
    {
        if (!_objects.TryGetValue(id, out var obj) || !obj.IsMine || (ushort)(obj.NextSequence - 1) != sequence)
            return;
        _streamEpoch = obj.LastSentAt - ageMicros / 1_000_000.0;

        // A shift of the ticks neither sends twice in one interval nor skips one.
        var interval = 1.0 / Math.Clamp(Settings.SendRate, 1, 60);
        _nextSend = NextSendTick(obj.LastSentAt + interval / 2);
    }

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

    private void Forget(NetObject obj)
    {
        obj.IsAlive = false;
        _objects.Remove(obj.Id);
        _owned.Remove(obj);
    }

    private void ClearRoom()
    {
        foreach (var obj in _objects.Values)
            obj.IsAlive = false;
        _objects.Clear();
        _owned.Clear();
        _pendingStates.Clear();
        if (Room is not null)
            Room.Remove(LocalPlayer);
        Room = null;
        LocalPlayer.Number = 0;
    }

    private void Teardown(DisconnectCause cause)
    {
        _hop?.Transport.Close();
        _hop = null;
        _retiring?.Close();
        _retiring = null;
        ClearRoom();
        // Properties live for one connection: a reconnect (after a kick, say) starts clean.
        LocalPlayer.Properties.Clear();
        InLobby = false;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        _transport = null;
    }

    private bool SetFlags(byte mask, bool open, bool visible)
    {
        if (!InRoomCheck("set room flags"))
            return false;
        Begin(MessageKind.SetRoomFlags);
        _out.Byte(mask);
        _out.Bool(open);
        _out.Bool(visible);
        return Send();
    }

    private bool Simple(MessageKind kind, bool needsRoom)
    {
        if (needsRoom ? !InRoomCheck(kind.ToString()) : !Ready(kind.ToString()))
            return false;
        Begin(kind);
        return Send();
    }

    private bool Ready(string action)
    {
        if (State == ClientState.Ready)
            return true;
        _log.Error($"cannot {action}: not connected to the service");
        return false;
    }

    private bool InRoomCheck(string action)
    {
        if (!Ready(action))
            return false;
        if (Room is not null)
            return true;
        _log.Error($"cannot {action}: not in a room");
        return false;
    }

    private void Begin(MessageKind kind)
    {
        _out.Reset();
        _out.Kind(kind);
    }

    private bool Send(bool reliable = true)
    {
        if (_transport is null)
            return false;
        if (_hop is not null)
        {
            _hop.Hold(_out.Written, reliable);
            return true;
        }

        _transport.Send(_out.Written, reliable);
        return true;
    }

    private void Notify(Action<IServiceListener> call)
    {
        foreach (var listener in _listenerSnapshot)
        {
            try
            {
                call(listener);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"a service listener threw: {e}");
            }
        }
    }
}
