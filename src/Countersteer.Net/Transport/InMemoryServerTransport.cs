/*
 * Drains the network's shared queue on the thread that calls Poll, turns each packet into a
 * handler call, and answers by putting packets straight into the client's inbox. The set of open
 * connections decides what counts: messages, sends and closes for a number outside it have no
 * effect on the handler or the client. Start has to come before the Poll that meets a connect,
 * because a connect taken without a handler is dropped.
 */
namespace Countersteer.Net.Transport;

/// <summary>The server end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    private readonly HashSet<int> _open = new();
    private IServerTransportHandler? _handler;

    internal InMemoryServerTransport(InMemoryNetwork network) => _network = network;

    /// <summary>Connections the server side holds open.</summary>
    public int OpenConnections => _open.Count;

    /// <inheritdoc/>
    public void Start(IServerTransportHandler handler) => _handler = handler;

    /// <summary>Delivers everything the clients sent so far to the handler; returns how many items.</summary>
    public int Poll()
    {
        var count = 0;
        while (_network.TryTakeForServer(out var packet))
        {
            count++;
            var client = _network.Client(packet.Connection);
            switch (packet.Kind)
            {
                case InMemoryPacketKind.Connect:
                    if (_handler is null || client is null)
                        break;
                    if (!_handler.AdmitsConnection())
                    {
                        // The number never enters _open, so messages the client queued before
                        // seeing this close are ignored and no OnDisconnected follows.
                        client.Deliver(new InMemoryPacket(InMemoryPacketKind.Close, packet.Connection, null, DisconnectCause.ServiceBusy, "the service is busy; try again in a moment"));
                        _network.Forget(packet.Connection);
                        break;
                    }

                    // Opening and queuing Opened come before OnConnected, so the handler can send
                    // or close inside that call and the client still sees Opened first.
                    _open.Add(packet.Connection);
                    client.Deliver(packet with { Kind = InMemoryPacketKind.Opened });
                    _handler.OnConnected(packet.Connection, client.Address is { } address ? $"{address}:{packet.Connection}" : $"memory:{packet.Connection}");
                    break;
                case InMemoryPacketKind.Message:
                    if (_open.Contains(packet.Connection))
                        _handler?.OnMessage(packet.Connection, packet.Data);
                    break;
                case InMemoryPacketKind.Close:
                    // Remove is false when the server closed first, which keeps the handler from
                    // hearing of that ending.
                    if (_open.Remove(packet.Connection))
                        _handler?.OnDisconnected(packet.Connection, packet.Cause);
                    _network.Forget(packet.Connection);
                    break;
            }
        }

        return count;
    }

    /// <inheritdoc/>
    public void Send(int connection, ReadOnlySpan<byte> message, bool reliable)
    {
        if (_open.Contains(connection))
            _network.Client(connection)?.Deliver(new InMemoryPacket(InMemoryPacketKind.Message, connection, message.ToArray(), DisconnectCause.None, null));
    }

    /// <inheritdoc/>
    public void Close(int connection, DisconnectCause cause, string reason)
    {
        if (!_open.Remove(connection))
            return;
        // Delivered before Forget, after which the client could no longer be looked up.
        _network.Client(connection)?.Deliver(new InMemoryPacket(InMemoryPacketKind.Close, connection, null, cause, reason));
        _network.Forget(connection);
    }

    /// <inheritdoc/>
    public void Flush()
    {
    }

    /// <inheritdoc/>
    public void Stop()
    {
        // Loops over a copy because Close removes from _open.
        foreach (var connection in _open.ToArray())
            Close(connection, DisconnectCause.ServerShutdown, "service stopped");
        _handler = null;
    }
}
