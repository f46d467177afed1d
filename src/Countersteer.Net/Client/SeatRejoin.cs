using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Client;

/// <summary>One attempt to take the client's kept seat back: a new connection that presents the rejoin
/// ticket in place of a hello and, once the service gives the seat back, becomes the client's connection.</summary>
internal sealed class SeatRejoin : IClientTransportHandler
{
    private readonly ServiceClient _client;
    private readonly byte[] _hello;

    public SeatRejoin(ServiceClient client, IClientTransport transport, byte[] hello)
    {
        _client = client;
        Transport = transport;
        _hello = hello;
    }

    public IClientTransport Transport { get; }

    /// <summary>The service gave the seat back: this connection is the client's now.</summary>
    public bool Arrived { get; private set; }

    void IClientTransportHandler.OnOpened() => _client.Enqueue(() =>
    {
        if (_client.IsRejoin(this))
            Transport.Send(_hello, reliable: true);
    });

    void IClientTransportHandler.OnMessage(ReadOnlySpan<byte> message)
    {
        if (Arrived)
        {
            _client.FromService(Transport, message);
            return;
        }

        if (message.Length > 0 && message[0] == (byte)MessageKind.Rejoined)
        {
            Arrived = true;
            var r = new NetReader(message, DecodeLimits.Client);
            r.Kind();
            var number = r.Int();
            var from = r.Int();
            var fromScratch = r.Bool();
            _client.RejoinArrived(this, number, from, fromScratch);
        }
    }

    void IClientTransportHandler.OnClosed(DisconnectCause cause, string? reason)
    {
        if (Arrived)
            _client.ClosedFrom(Transport, cause, reason);
        else
            _client.Enqueue(() => _client.RejoinFailed(this, cause, reason));
    }
}
