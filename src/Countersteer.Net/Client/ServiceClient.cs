using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Client;

/// <summary>The game's connection to the multiplayer service. Not thread-safe: use it from one thread
/// and call <see cref="Service"/> once per frame; every notification, event, remote call and stream
/// callback runs inside that call.</summary>
/// <remarks>The parts, by concern: this file (state, listeners, the frame's service call, sending);
/// <c>ServiceClient.Connection</c> (connect, disconnect, other nodes, moves between shards);
/// <c>.Requests</c> (what the game asks of the service); <c>.Notifications</c> (what the service tells it);
/// <c>.Streaming</c> (per-tick states both ways). Each message kind's layout is in docs/NETWORK-MESSAGES.md.</remarks>
public sealed partial class ServiceClient : IClientTransportHandler
{
    private readonly NetLog _log;
    private readonly List<IServiceListener> _listeners = new();
    private IServiceListener[] _listenerSnapshot = Array.Empty<IServiceListener>();
    private readonly Queue<object> _inbox = new();
    private readonly NetWriter _out = new(512);
    private readonly Dictionary<int, NetObject> _objects = new();
    private readonly List<NetObject> _owned = new();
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

    /// <summary>Call once per frame: receives, dispatches notifications and stream states, sends this tick's states.</summary>
    public void Service()
    {
        RetryIfDue();
        RejoinIfDue();
        _transport?.Poll();
        _hop?.Transport.Poll();
        _rejoin?.Transport.Poll();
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
        AskTheClock();
        _transport?.Flush();
        _hop?.Transport.Flush();
        _rejoin?.Transport.Flush();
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
        ForgetRejoinPass();
        if (Room is not null)
            Room.Remove(LocalPlayer);
        Room = null;
        LocalPlayer.Number = 0;
    }

    private bool Simple(MessageKind kind, bool needsRoom)
    {
        if (needsRoom ? !InRoomCheck(kind.ToString()) : !Ready(kind.ToString()))
            return false;
        Begin(kind);
        return Send();
    }

    // While the seat is being taken back, requests are held and go out once it is.
    private bool Ready(string action)
    {
        if (State is ClientState.Ready or ClientState.Rejoining)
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
        if (State == ClientState.Rejoining)
            return HoldForRejoin(_out.Written, reliable);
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
