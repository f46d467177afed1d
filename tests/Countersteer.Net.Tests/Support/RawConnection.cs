using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests.Support;

/// <summary>A connection that sends bytes as given and records what comes back.</summary>
public sealed class RawConnection : IClientTransportHandler
{
    public RawConnection(InMemoryClientTransport transport)
    {
        Transport = transport;
        transport.Open(this);
    }

    public InMemoryClientTransport Transport { get; }

    public List<byte[]> Received { get; } = new();

    public DisconnectCause? Closed { get; private set; }

    public string? Reason { get; private set; }

    public bool Open { get; private set; }

    public void Send(byte[] message) => Transport.Send(message, reliable: true);

    /// <summary>Polls the client end; the rig's settle polls the server end.</summary>
    public void Poll() => Transport.Poll();

    public void OnOpened() => Open = true;

    public void OnMessage(ReadOnlySpan<byte> message) => Received.Add(message.ToArray());

    public void OnClosed(DisconnectCause cause, string? reason)
    {
        Closed = cause;
        Reason = reason;
        Open = false;
    }
}
