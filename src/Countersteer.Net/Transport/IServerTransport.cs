namespace Countersteer.Net.Transport;

/// <summary>The service side of a transport: numbered client connections carrying whole messages.</summary>
public interface IServerTransport
{
    /// <summary>The lock the transport holds around its calls into the handler; the handler takes it as well
    /// whenever it works on this transport's connections from another thread. A transport that calls the
    /// handler only from its owner's thread can keep the default.</summary>
    object SyncRoot => this;

    /// <summary>Starts delivering connection events and messages to <paramref name="handler"/>.</summary>
    void Start(IServerTransportHandler handler);

    /// <summary>Queues a message to a client. An unreliable message too big for one packet goes reliably.</summary>
    void Send(int connection, ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Largest message that still goes to <paramref name="connection"/> as a single unreliable packet.</summary>
    int MaxUnreliableSize(int connection) => 1000;

    /// <summary>Closes a connection, telling the client why; no disconnect event follows for it.</summary>
    void Close(int connection, DisconnectCause cause, string reason);

    /// <summary>Forgets a connection whose client has moved on to another: it needs no goodbye, and waiting
    /// for one would keep the connection's state alive until it timed out.</summary>
    void Release(int connection) => Close(connection, DisconnectCause.ClientRequested, "moved to another shard");

    /// <summary>Closes a connection that never introduced itself. Where a goodbye would keep the connection's
    /// state alive until the client answered it (UDP), it goes without one: a flood of silent connections
    /// must not pile up such state.</summary>
    void Abandon(int connection, DisconnectCause cause, string reason) => Close(connection, cause, reason);

    /// <summary>Pushes queued messages out now rather than at the transport's next update.</summary>
    void Flush();

    /// <summary>Closes every connection and stops.</summary>
    void Stop();
}
