using System.Net;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Countersteer.Net.Transport;

/// <summary>Server transport over UDP (LiteNetLib). Library threads deliver events straight away, each under
/// <see cref="SyncRoot"/>, so a relayed state leaves as soon as it arrives; whoever else touches the
/// handler takes the same lock.</summary>
/// <remarks>
/// An unreliable message that fits one datagram (above all the relayed states, one datagram per receiver and
/// tick) goes straight to the socket, framed as the library frames a lone unreliable packet: the library
/// would queue it on its peer and send it only when its update thread next walked every peer, whether
/// it had anything to send or not. Everything else (reliable messages, acknowledgements, pings, resends,
/// time-outs) stays with the library, whose update thread is woken only when something waits for it.
/// </remarks>
public sealed class UdpServerTransport : IServerTransport
{
    // How often the library's update thread walks its peers when nothing wakes it (the library's own default):
    // pings, time-outs and reliable resends (whose delay is at least 25 ms) need no finer step, and every walk
    // of thousands of peers costs the shard about as much as relaying a few hundred states.
    private const int UpdateMilliseconds = 15;

    private readonly UdpServerOptions _options;
    private readonly NetLog _log;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    // Keyed by plain endpoints: the library's peer objects compare by their own rules.
    private readonly Dictionary<(IPAddress Address, int Port), int> _byEndPoint = new();
    private readonly FragmentGuard _guard;
    private long _refusedConnects;
    private long _refusedBusy;
    // Peers to disconnect with their goodbye; none for a peer released without one.
    private readonly List<(NetPeer Peer, byte[]? Data)> _closing = new();
    private IServerTransportHandler? _handler;
    private bool _stopped;
    private bool _closingPending;
    private long _lastTrigger;
    // Set when a message waits in a peer's queue (or an acknowledgement is owed) for the library's update.
    private int _queued;
    private bool _direct = true;
    private bool _expire = true;
    private long _directSends;
    // One datagram being framed; every send runs under SyncRoot.
    private readonly byte[] _frame = new byte[NetConstants.MaxPacketSize];
    private static readonly byte[] BusyAnswer = DisconnectData.Encode(DisconnectCause.ServiceBusy, "the service is busy; try again in a moment");
    private static readonly long TriggerSpacing = System.Diagnostics.Stopwatch.Frequency / 2000;

    /// <summary>Prepares a server transport; <see cref="Bind"/> opens the socket. <paramref name="syncRoot"/> is
    /// the lock held around calls into the handler (a new one when null).</summary>
    public UdpServerTransport(UdpServerOptions options, NetLog? log = null, object? syncRoot = null)
    {
        SyncRoot = syncRoot ?? new object();
        _options = options;
        _log = log ?? NetLog.None;
        LiteNetQuietLogger.Install();
        _guard = new FragmentGuard(options.MaxFragmentsPerMessage);
        _manager = new NetManager(_listener, _guard)
        {
            MaxFragmentsCount = (ushort)Math.Clamp(options.MaxFragmentsPerMessage, 1, ushort.MaxValue),
            AutoRecycle = true,
            UnsyncedEvents = true,
            DisconnectTimeout = options.TimeoutMs,
            PingInterval = options.PingIntervalMs,
            IPv6Enabled = false,
            EnableStatistics = true,

            // Thousands of peers keep many packets in flight; a pool that runs dry allocates, and the
            // collections that follow stall every thread of the process.
            PacketPoolSize = 16_384,
            UpdateTime = UpdateMilliseconds,
        };
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
    }

    /// <inheritdoc/>
    public object SyncRoot { get; }



    /// <summary>The port bound, once bound.</summary>
    public int Port => _manager.LocalPort;

    /// <summary>Connection attempts turned away by the transport (wrong key, or while stopping); counted, not logged.</summary>
    public long RefusedConnects => Interlocked.Read(ref _refusedConnects);

    /// <summary>Connection attempts answered "busy, retry" because <see cref="Busy"/> said so.</summary>
    public long RefusedBusy => Interlocked.Read(ref _refusedBusy);

    /// <summary>Asked for every connection attempt before any state is made for it: true turns it away with
    /// <see cref="DisconnectCause.ServiceBusy"/>, which a client retries a little later. Read on the library's thread.</summary>
    public Func<bool>? Busy { get; set; }

    /// <summary>Unreliable messages sent straight to the socket rather than through the library's queue.</summary>
    public long DirectSends => Interlocked.Read(ref _directSends);

    /// <summary>Peers the library holds, dropped ones it has not let go of yet among them; for tests.</summary>
    internal int PeersHeld
    {
        get
        {
            var count = 0;
            foreach (var _ in _manager)
                count++;
            return count;
        }
    }

    /// <summary>Bytes and packets the server's socket sent and received.</summary>
    public SocketCounters Statistics => UdpClientTransport.Count(_manager.Statistics);

    /// <summary>Opens the socket; false (with <paramref name="error"/>) when the address or port is taken or invalid.</summary>
    public bool Bind(out string error)
    {
        error = "";
        if (!IPAddress.TryParse(_options.BindAddress, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            error = $"'{_options.BindAddress}' is not an IPv4 address";
            return false;
        }

        if (!IsOwnAddress(address))
        {
            error = $"{_options.BindAddress} is not an address of this machine";
            return false;
        }

        if (_manager.Start(address, IPAddress.IPv6None, _options.Port))
        {
            WidenBuffers();
            return true;
        }

        error = $"could not listen on {_options.BindAddress}:{_options.Port} (in use?)";
        return false;
    }

    // A shard takes in tens of thousands of small datagrams a second, and the system counts each at about a
    // kilobyte of the socket's buffer: the library's 1 MB fills in a few tens of milliseconds that its receive
    // thread is not scheduled, and what comes after is dropped. The system caps this at its own limit
    // (net.core.rmem_max / wmem_max); the log says what the socket got.
    private void WidenBuffers()
    {
        try
        {
            var socket = SocketOf(_manager);
            socket.ReceiveBufferSize = Math.Max(socket.ReceiveBufferSize, _options.SocketBufferBytes);
            socket.SendBufferSize = Math.Max(socket.SendBufferSize, _options.SocketBufferBytes);
            ReceiveBufferBytes = socket.ReceiveBufferSize;
        }
        catch (Exception e) when (e is MissingFieldException or System.Net.Sockets.SocketException)
        {
            _log.Warning("could not widen the UDP socket's buffers: " + e.Message);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    private static extern ref System.Net.Sockets.Socket SocketOf(LiteNetManager manager);

    /// <summary>The socket's receive buffer as the system granted it (0 when unknown).</summary>
    public int ReceiveBufferBytes { get; private set; }

    private static bool IsOwnAddress(IPAddress address)
    {
        if (address.Equals(IPAddress.Any) || IPAddress.IsLoopback(address))
            return true;
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.Equals(address))
                        return true;
                }
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return true; // cannot tell: let the bind itself decide
        }

        return false;
    }

    /// <inheritdoc/>
    public void Start(IServerTransportHandler handler)
    {
        lock (SyncRoot)
            _handler = handler;
    }

    /// <inheritdoc/>
    public void Send(int connection, ReadOnlySpan<byte> message, bool reliable)
    {
        if (!_peers.TryGetValue(connection, out var peer))
            return;
        var fits = message.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);
        if (!reliable && fits && SendDirect(peer, message))
            return;
        peer.Send(message, reliable || !fits ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        Volatile.Write(ref _queued, 1);
    }

    // The library's framing of a lone unreliable packet: one header byte (the property, 0 for unreliable, and
    // the connection's number in bits 5 and 6), then the message. False when the library's internals are not
    // as this build knows them; the message then goes through the queue, as everything did before.
    private bool SendDirect(NetPeer peer, ReadOnlySpan<byte> message)
    {
        if (!_direct)
            return false;
        if (peer.ConnectionState != ConnectionState.Connected)
            return true; // the library drops it too
        try
        {
            _frame[0] = (byte)((ConnectionNumberOf(peer) & 0x3) << 5);
            message.CopyTo(_frame.AsSpan(1));
            SendToSocket(_manager, _frame, 0, message.Length + 1, peer);
        }
        catch (Exception e) when (e is MissingMethodException or MissingFieldException)
        {
            _direct = false;
            _log.Warning("the UDP library's send path is not the one this build knows; relayed states go through its queue (" + e.Message + ")");
            return false;
        }

        _directSends++;
        return true;
    }

    // The library's last step of every send (its outbound packet layer, FragmentGuard's, does nothing): the
    // socket call itself, with the peer's cached address, counted in the library's statistics.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SendRawCore")]
    private static extern int SendToSocket(LiteNetManager manager, byte[] message, int start, int length, IPEndPoint remote);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_ConnectionNum")]
    private static extern byte ConnectionNumberOf(LiteNetPeer peer);

    /// <inheritdoc/>
    public int MaxUnreliableSize(int connection) =>
        _peers.TryGetValue(connection, out var peer) ? peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : 500;

    /// <inheritdoc/>
    public void Close(int connection, DisconnectCause cause, string reason) => Forget(connection, DisconnectData.Encode(cause, reason));

    /// <inheritdoc/>
    public void Release(int connection) => Forget(connection, null);

    /// <inheritdoc/>
    public void Abandon(int connection, DisconnectCause cause, string reason) => Forget(connection, null);

    private void Forget(int connection, byte[]? goodbye)
    {
        if (_peers.Remove(connection, out var peer))
        {
            _byEndPoint.Remove((peer.Address, peer.Port));
            _closing.Add((peer, goodbye));
            Volatile.Write(ref _closingPending, true);
        }
    }

    /// <inheritdoc/>
    public void Flush()
    {
        if (Interlocked.Exchange(ref _queued, 0) == 1)
            _manager.TriggerUpdate();
    }

    /// <summary>Carries out the closes asked for under <see cref="SyncRoot"/>. Call without holding it: the library
    /// raises events from its own threads while holding its own locks, so calling into it under ours could deadlock.</summary>
    public void CompleteCloses()
    {
        if (_guard.HasOffenders)
            ReportOffenders();
        if (!Volatile.Read(ref _closingPending))
            return;
        (NetPeer Peer, byte[]? Data)[] closing;
        lock (SyncRoot)
        {
            _closingPending = false;
            if (_closing.Count == 0)
                return;
            closing = _closing.ToArray();
            _closing.Clear();
        }

        foreach (var (peer, data) in closing)
        {
            if (data is null)
            {
                _manager.DisconnectPeerForce(peer);
                Expire(peer);
            }
            else
            {
                _manager.DisconnectPeer(peer, data);
            }
        }
        _manager.TriggerUpdate();
    }

    // The library keeps a peer it was told to drop for a whole client time-out after its last packet before it
    // lets it go; under a flood of connections that is thousands of peers, each of them kilobytes, that outlive
    // the collector's young generations and pile up in the old one, and collecting them there pauses every
    // thread (the rooms' relayed states with them). Marked as long silent, a dropped peer goes at the library's
    // next update. Skipped where the library's layout is not the one this build knows.
    private void Expire(NetPeer peer)
    {
        if (!_expire)
            return;
        try
        {
            SilenceOf(peer) = float.MaxValue;
        }
        catch (MissingFieldException)
        {
            _expire = false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_timeSinceLastPacket")]
    private static extern ref float SilenceOf(LiteNetPeer peer);

    private void ReportOffenders()
    {
        lock (SyncRoot)
        {
            while (_guard.TryTakeOffender(out var endPoint, out var fragments))
            {
                if (_handler is not null && _byEndPoint.TryGetValue((endPoint.Address, endPoint.Port), out var connection))
                    _handler.OnOversizedMessage(connection, (long)fragments * (NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize));
            }
        }
    }

    /// <inheritdoc/>
    public void Stop()
    {
        lock (SyncRoot)
        {
            _handler = null;
            _peers.Clear();
            _byEndPoint.Clear();
            _stopped = true;
        }

        // Joining the library's threads while holding the lock would deadlock with a callback waiting for it;
        // a stop asked for under the lock finishes in the host's next CompleteStop.
        if (!Monitor.IsEntered(SyncRoot))
            CompleteStop();
    }

    /// <summary>Drops the socket without a goodbye to anyone, as a crashed service would; for tests.</summary>
    public void Kill()
    {
        lock (SyncRoot)
        {
            _handler = null;
            _peers.Clear();
            _byEndPoint.Clear();
            _stopped = true;
        }

        _manager.Stop(false);
    }

    /// <summary>Sends the pending goodbyes and stops the library; call without holding <see cref="SyncRoot"/>.</summary>
    public void CompleteStop()
    {
        CompleteCloses();
        bool stopped;
        lock (SyncRoot)
            stopped = _stopped;
        if (stopped && _manager.IsRunning)
            _manager.Stop(true);
    }

    private void OnRequest(ConnectionRequest request)
    {
        bool admits;
        lock (SyncRoot)
        {
            if (_handler is null)
            {
                request.Reject();
                Interlocked.Increment(ref _refusedConnects);
                return;
            }

            admits = _handler.AdmitsConnection();
        }

        if (!admits || Busy?.Invoke() == true)
        {
            // Sent once, with no peer kept to resend it: under a flood those would pile up by the hundred thousand.
            request.RejectForce(BusyAnswer);
            Interlocked.Increment(ref _refusedBusy);
            return;
        }

        // Counted for the summary line rather than logged: a flood of bad keys would flood the log.
        if (request.AcceptIfKey(_options.ConnectionKey) is null)
            Interlocked.Increment(ref _refusedConnects);
    }


    private void OnPeerConnected(NetPeer peer)
    {
        lock (SyncRoot)
        {
            if (_handler is null)
                return;
            _peers[peer.Id] = peer;
            _byEndPoint[(peer.Address, peer.Port)] = peer.Id;
            _handler.OnConnected(peer.Id, peer.ToString() ?? "?");
        }

        CompleteCloses();
        _manager.TriggerUpdate();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (SyncRoot)
        {
            if (_handler is null || !_peers.TryGetValue(peer.Id, out var known) || known != peer)
                return;
            _handler.OnMessage(peer.Id, reader.GetRemainingBytesSpan());
        }

        // A reliable message is acknowledged at the library's next update.
        if (method != DeliveryMethod.Unreliable)
            Volatile.Write(ref _queued, 1);
        CompleteCloses();
        TriggerSoon();
    }

    // Every wake of the library's update thread walks all peers, so waking it once per received
    // message grows with players squared. Wake it only when something waits in a queue, at most every
    // half millisecond from here; the host's loop flushes what is left within a millisecond.
    private void TriggerSoon()
    {
        if (Volatile.Read(ref _queued) == 0)
            return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _lastTrigger);
        if (now - last < TriggerSpacing || Interlocked.CompareExchange(ref _lastTrigger, now, last) != last)
            return;
        Volatile.Write(ref _queued, 0);
        _manager.TriggerUpdate();
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (SyncRoot)
        {
            // A peer this side closed is already forgotten, and so is its session.
            if (_handler is null || !_peers.TryGetValue(peer.Id, out var known) || known != peer)
                return;
            _peers.Remove(peer.Id);
            _byEndPoint.Remove((peer.Address, peer.Port));
            var cause = info.Reason switch
            {
                DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
                DisconnectReason.RemoteConnectionClose => DisconnectCause.ClientRequested,
                DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequested,
                DisconnectReason.HostUnreachable => DisconnectCause.HostUnreachable,
                DisconnectReason.NetworkUnreachable => DisconnectCause.NetworkUnreachable,
                _ => DisconnectCause.TransportError,
            };
            _handler.OnDisconnected(peer.Id, cause);
        }

        CompleteCloses();
    }
}
