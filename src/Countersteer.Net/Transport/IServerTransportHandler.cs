namespace Countersteer.Net.Transport;

/// <summary>What a server transport reports to the service core, always on one thread at a time.</summary>
public interface IServerTransportHandler
{
    /// <summary>Asked as a client asks to connect, before anything is kept for it: false answers it
    /// "busy, retry" (<see cref="DisconnectCause.ServiceBusy"/>) and no connection follows.</summary>
    bool AdmitsConnection() => true;

    /// <summary>A client connected; <paramref name="connection"/> names it until it disconnects.</summary>
    void OnConnected(int connection, string remote);

    /// <summary>A whole message arrived from a client.</summary>
    void OnMessage(int connection, ReadOnlySpan<byte> message);

    /// <summary>A client began a message longer than the transport lets through; the core closes it.</summary>
    void OnOversizedMessage(int connection, long bytesAtLeast);

    /// <summary>A client's connection ended for <paramref name="cause"/>.</summary>
    void OnDisconnected(int connection, DisconnectCause cause);
}
