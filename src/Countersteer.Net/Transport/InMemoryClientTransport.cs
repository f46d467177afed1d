namespace Countersteer.Net.Transport;

/// <summary>A client end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private readonly Queue<InMemoryPacket> _inbox = new();
    private IClientTransportHandler? _handler;
    /// <summary>
    /// Zero until the first Open; the network numbers connections from 1.
    /// </summary>
    private int _connection;
    private bool _closed;

    internal InMemoryClientTransport(InMemoryNetwork network) => _network = network;

    /// <inheritdoc/>
    public int MaxUnreliableSize => _network.MaxUnreliableSize;

    internal int Pending => _inbox.Count;

    /// <summary>The IP address the server sees this client at; null gives each connection an address of its own.</summary>
    public string? Address { get; init; }

    /// <inheritdoc/>
    public IClientTransport? Renewed() => new InMemoryClientTransport(_network) { Address = Address };

    /// <inheritdoc/>
    public void Open(IClientTransportHandler handler)
    {
        _handler = handler;
        _closed = false;
        _connection = _network.Register(this);
        if (_network.Server is null || (Address is not null && _network.CutOff.Contains(Address)))
            _inbox.Enqueue(new InMemoryPacket(InMemoryPacketKind.Close, _connection, null, DisconnectCause.ConnectFailed, null));
        else
            _network.ToServer(new InMemoryPacket(InMemoryPacketKind.Connect, _connection, null, DisconnectCause.None, null));
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        // The span belongs to the caller, so the queued packet needs its own copy.
        if (!_closed && _connection != 0)
            _network.ToServer(new InMemoryPacket(InMemoryPacketKind.Message, _connection, message.ToArray(), DisconnectCause.None, null));
    }

    /// <inheritdoc/>
    public void Close()
    {
        if (_closed || _connection == 0)
            return;
        _closed = true;
        // Drops undelivered packets, so nothing reaches the handler after a local close.
        _inbox.Clear();
        _network.ToServer(new InMemoryPacket(InMemoryPacketKind.Close, _connection, null, DisconnectCause.ClientRequested, null));
    }

    /// <summary>The link breaks both ways, as a cable pulled: the server sees a client timeout and this client a
    /// server timeout (or <paramref name="clientSees"/>: a service that forgot the connection first closes it as unknown). Keep new connections from its address off with <see cref="InMemoryNetwork.CutOff"/>.</summary>
    public void Sever(DisconnectCause clientSees = DisconnectCause.ServerTimeout)
    {
        if (_closed || _connection == 0)
            return;
        _inbox.Clear();
        _network.ToServer(new InMemoryPacket(InMemoryPacketKind.Close, _connection, null, DisconnectCause.ClientTimeout, null));
        _inbox.Enqueue(new InMemoryPacket(InMemoryPacketKind.Close, _connection, null, clientSees, null));
    }

    /// <summary>The client vanishes without a goodbye; the server sees a client timeout.</summary>
    public void Kill()
    {
        if (_closed || _connection == 0)
            return;
        _closed = true;
        _inbox.Clear();
        _network.ToServer(new InMemoryPacket(InMemoryPacketKind.Close, _connection, null, DisconnectCause.ClientTimeout, null));
    }

    /// <inheritdoc/>
    public void Poll()
    {
        // Checked before each packet because a handler may call Close or Kill during a callback.
        while (!_closed && _inbox.TryDequeue(out var packet))
        {
            switch (packet.Kind)
            {
                case InMemoryPacketKind.Opened:
                    _handler?.OnOpened();
                    break;
                case InMemoryPacketKind.Message:
                    _handler?.OnMessage(packet.Data);
                    break;
                case InMemoryPacketKind.Close:
                    // Set before the callback, so a handler that calls Open from OnClosed keeps
                    // its new connection open.
                    _closed = true;
                    _inbox.Clear();
                    _handler?.OnClosed(packet.Cause, packet.Reason);
                    break;
            }
        }
    }

    /// <inheritdoc/>
    public void Flush()
    {
    }

    internal void Deliver(InMemoryPacket packet)
    {
        if (!_closed)
            _inbox.Enqueue(packet);
    }
}
