namespace Countersteer.Net.Transport;

/// <summary>The client side of a transport: one connection to the service carrying whole messages.</summary>
public interface IClientTransport
{
    /// <summary>Starts connecting; the outcome is reported to <paramref name="handler"/> from <see cref="Poll"/>.</summary>
    void Open(IClientTransportHandler handler);

    /// <summary>Queues a message. An unreliable message too big for one packet goes reliably.</summary>
    void Send(ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Largest message that still goes out as a single unreliable packet.</summary>
    int MaxUnreliableSize { get; }

    /// <summary>Says goodbye and closes; no close event follows.</summary>
    void Close();

    /// <summary>Delivers what arrived to the handler, on the calling thread.</summary>
    void Poll();

    /// <summary>Pushes queued messages out now.</summary>
    void Flush();

    /// <summary>Where this transport connects (host and port), for coming back there later; null for a kind that has no address.</summary>
    (string Host, int Port)? Destination => null;

    /// <summary>A new, unopened transport to the same service, for asking again after a busy answer; null when this kind cannot make one.</summary>
    IClientTransport? Renewed() => null;
}
