/*
 * Runs one client connection over a LiteNetLib socket and turns the library's events into handler
 * calls. Open creates the manager and the peer, Poll raises the events that have arrived, and
 * Flush pushes queued messages out. In manual mode Flush also drives the library's update, so Poll
 * and Flush must both be called regularly. Each way of ending clears the handler, manager and peer
 * before stopping the socket, so an ended connection reports nothing further.
 */
using System.Diagnostics;
using LiteNetLib;

namespace Countersteer.Net.Transport;

/// <summary>Client transport over UDP (LiteNetLib): reliable-ordered for operations, unreliable for the stream.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly string _host;
    private readonly int _port;
    private readonly UdpClientOptions _options;
    private readonly NetLog _log;
    private readonly EventBasedNetListener _listener = new();
    private NetManager? _manager;
    private NetPeer? _peer;
    private IClientTransportHandler? _handler;
    /// <summary>
    /// Stopwatch ticks at the last manual update; Open sets it so that the first update does not
    /// measure from zero.
    /// </summary>
    private long _lastUpdate;
    /// <summary>
    /// Set by Open and consumed by the next Poll, so a failed start reaches the handler from Poll,
    /// not from inside Open.
    /// </summary>
    private bool _failedToStart;

    /// <summary>Prepares a connection to <paramref name="host"/>:<paramref name="port"/>; <see cref="Open"/> starts it.</summary>
    public UdpClientTransport(string host, int port, UdpClientOptions options, NetLog? log = null)
    {
        _host = host;
        _port = port;
        _options = options;
        _log = log ?? NetLog.None;
        // The lambdas read _handler when the event fires, so clearing that field silences them
        // without unsubscribing.
        _listener.PeerConnectedEvent += _ => _handler?.OnOpened();
        // With AutoRecycle on, the library takes the reader back after this event, so the span is
        // good only during OnMessage and a handler that keeps the bytes must copy them.
        _listener.NetworkReceiveEvent += (_, reader, _, _) => _handler?.OnMessage(reader.GetRemainingBytesSpan());
        _listener.PeerDisconnectedEvent += OnDisconnected;
    }

    /// <inheritdoc/>
    public int MaxUnreliableSize => _peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 500;

    /// <summary>Bytes and packets this client's socket sent and received.</summary>
    public SocketCounters Statistics => Count(_manager?.Statistics);

    /// <summary>
    /// Without a manager the counters are zero, which is what Statistics shows before Open and
    /// again after the connection ends.
    /// </summary>
    internal static SocketCounters Count(NetStatistics? stats) => stats is null
        ? default
        : new SocketCounters(stats.BytesSent, stats.PacketsSent, stats.BytesReceived, stats.PacketsReceived);

    /// <inheritdoc/>
    public (string Host, int Port)? Destination => (_host, _port);

    /// <inheritdoc/>
    public IClientTransport? Renewed() => new UdpClientTransport(_host, _port, _options, _log);

    /// <inheritdoc/>
    public void Open(IClientTransportHandler handler)
    {
        LiteNetQuietLogger.Install();
        _handler = handler;
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = _options.TimeoutMs,
            PingInterval = _options.PingIntervalMs,
            IPv6Enabled = false,
            EnableStatistics = true,
        };
        // A missing or unparsable LocalAddress falls back to any interface; the port 0 passed
        // below lets the system pick a free one.
        var local = _options.LocalAddress is { } bind && System.Net.IPAddress.TryParse(bind, out var address) ? address : System.Net.IPAddress.Any;
        var started = _options.ManualMode
            ? _manager.StartInManualMode(local, System.Net.IPAddress.IPv6None, 0)
            : _manager.Start(local, System.Net.IPAddress.IPv6None, 0);
        if (!started)
        {
            _log.Error("could not open a UDP socket for the service connection");
            _failedToStart = true;
            return;
        }

        _lastUpdate = Stopwatch.GetTimestamp();
        _peer = _manager.Connect(_host, _port, _options.ConnectionKey);
        if (_peer is null)
            _failedToStart = true;
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        // A message sent before the connection is up or after it ended is dropped, not held for
        // later.
        if (_peer is null || _peer.ConnectionState != ConnectionState.Connected)
            return;
        // Reliable delivery can split a message and unreliable cannot. With a limit of 1000 bytes,
        // an unreliable message of 1000 stays unreliable and one of 1001 goes reliably.
        var method = reliable || message.Length > _peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)
            ? DeliveryMethod.ReliableOrdered
            : DeliveryMethod.Unreliable;
        _peer.Send(message, method);
        // Wakes the library's thread so the message need not wait for its next update; manual mode
        // has no such thread and sends from Flush.
        if (!_options.ManualMode)
            _manager!.TriggerUpdate();
    }

    /// <inheritdoc/>
    public void Close()
    {
        // The fields are cleared before Stop so that no event raised by the shutdown reaches the
        // handler; true makes the library tell the service goodbye.
        var manager = _manager;
        _handler = null;
        _manager = null;
        _peer = null;
        manager?.Stop(true);
    }

    /// <inheritdoc/>
    public void Poll()
    {
        if (_failedToStart)
        {
            _failedToStart = false;
            // Copied because Close clears the field; the handler is told last, when the transport
            // is already torn down.
            var handler = _handler;
            Close();
            handler?.OnClosed(DisconnectCause.ConnectFailed, null);
            return;
        }

        // In manual mode the library's update runs in Flush, which the client calls after every poll.
        _manager?.PollEvents();
    }

    /// <inheritdoc/>
    public void Flush()
    {
        if (_manager is null)
            return;
        if (_options.ManualMode)
            Update();
        else
            _manager.TriggerUpdate();
    }

    /// <summary>Drops the socket without a goodbye, as a crashed game would; for tests.</summary>
    public void Kill()
    {
        // As in Close, but false skips the goodbye, so the service notices only through its own
        // timeout.
        var manager = _manager;
        _handler = null;
        _manager = null;
        _peer = null;
        manager?.Stop(false);
    }

    private void Update()
    {
        if (_manager is null || !_options.ManualMode)
            return;
        var now = Stopwatch.GetTimestamp();
        // Ticks to milliseconds: 250,000 ticks at 10,000,000 per second give 25 ms.
        var elapsedMs = (float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency);
        _lastUpdate = now;
        _manager.ManualUpdate(elapsedMs);
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // Null once Close or Kill has run: the caller ended the connection itself and gets no
        // report.
        var handler = _handler;
        if (handler is null)
            return;
        string? reason = null;
        DisconnectCause cause;
        // A goodbye or a refusal at connect may carry the service's own cause.
        if (info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.ConnectionRejected
            && info.AdditionalData is { } data
            && DisconnectData.TryDecode(data.GetRemainingBytesSpan(), out var sent, out var text))
        {
            cause = sent;
            reason = text;
        }
        else
        {
            // Also reached when a goodbye or refusal has no decodable data; a remote close then
            // becomes ServerClosed with a null reason.
            cause = info.Reason switch
            {
                DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
                DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
                DisconnectReason.HostUnreachable => DisconnectCause.HostUnreachable,
                DisconnectReason.NetworkUnreachable => DisconnectCause.NetworkUnreachable,
                DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerClosed,
                DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequested,
                DisconnectReason.ConnectionRejected => DisconnectCause.ConnectionRejected,
                DisconnectReason.InvalidProtocol => DisconnectCause.IncompatibleProtocol,
                DisconnectReason.UnknownHost => DisconnectCause.UnknownHost,
                // A restarted service no longer knows this connection: for the player, the service closed it.
                DisconnectReason.PeerNotFound => DisconnectCause.ServerClosed,
                _ => DisconnectCause.TransportError,
            };
        }

        // Torn down before OnClosed, so the handler finds no live peer; the connection is already
        // over, hence no goodbye.
        var manager = _manager;
        _handler = null;
        _manager = null;
        _peer = null;
        manager?.Stop(false);
        handler.OnClosed(cause, reason);
    }
}
