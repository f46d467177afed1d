using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Client;

/// <summary>A client's move to the shard that holds its room: a second connection that presents the
/// service's ticket and, once the service confirms, becomes the client's connection. Until then the old
/// connection stays up, and a failed move leaves the client where it was.</summary>
internal sealed class ShardHop : IClientTransportHandler
{
    private readonly ServiceClient _client;
    private readonly long _ticket;
    private readonly List<(byte[] Message, bool Reliable)> _held = new();

    public ShardHop(ServiceClient client, IClientTransport transport, long ticket, MessageKind operation)
    {
        _client = client;
        Transport = transport;
        _ticket = ticket;
        Operation = operation;
    }

    public IClientTransport Transport { get; }

    /// <summary>The room operation the service runs again once the client arrives.</summary>
    public MessageKind Operation { get; }

    /// <summary>The ticket went out; from now on the old connection may close under us.</summary>
    public bool Presented { get; private set; }

    /// <summary>The service confirmed: this connection is the client's now.</summary>
    public bool Arrived { get; private set; }

    /// <summary>The old connection ended while the move was under way (its cause, for when the move fails too).</summary>
    public DisconnectCause? OldClosed { get; set; }

    /// <summary>Keeps what the game sends during the move, to go out on the new connection in order.</summary>
    public void Hold(ReadOnlySpan<byte> message, bool reliable) => _held.Add((message.ToArray(), reliable));

    public void SendHeld() => SendHeld(Transport);

    public void SendHeld(IClientTransport through)
    {
        foreach (var (message, reliable) in _held)
            through.Send(message, reliable);
        _held.Clear();
    }

    void IClientTransportHandler.OnOpened() => _client.Enqueue(() =>
    {
        if (Presented || !_client.IsHop(this))
            return;
        Presented = true;
        var w = new NetWriter(16);
        w.Kind(MessageKind.Resume);
        w.UShort(ProtocolInfo.Version);
        w.Int((int)(_ticket >> 32));
        w.Int((int)_ticket);
        Transport.Send(w.Written, reliable: true);
    });

    void IClientTransportHandler.OnMessage(ReadOnlySpan<byte> message)
    {
        if (Arrived)
        {
            _client.FromService(Transport, message);
            return;
        }

        if (message.Length == 1 && message[0] == (byte)MessageKind.Resumed)
        {
            Arrived = true;
            _client.Enqueue(() => _client.HopArrived(this));
        }
    }

    void IClientTransportHandler.OnClosed(DisconnectCause cause, string? reason)
    {
        if (Arrived)
            _client.ClosedFrom(Transport, cause, reason);
        else
            _client.Enqueue(() => _client.HopFailed(this, cause, reason));
    }
}
