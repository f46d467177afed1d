using Countersteer.Net.Protocol;

namespace Countersteer.Net.Transport;

/// <summary>Settings of the UDP server transport.</summary>
public sealed class UdpServerOptions
{
    /// <summary>Address to listen on (IPv4).</summary>
    public string BindAddress { get; init; } = "0.0.0.0";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; } = ProtocolInfo.DefaultPort;

    /// <summary>Independent sockets (each with its own receive and send threads) the service spreads its rooms
    /// over: the first, on <see cref="Port"/>, is also the lobby's; the others take the ports after it (free
    /// ones when <see cref="Port"/> is 0). One serves a handful of rooms; many rooms need several.</summary>
    public int Shards { get; init; } = 1;

    /// <summary>Clients must present this key to connect.</summary>
    public string ConnectionKey { get; init; } = ProtocolInfo.DefaultConnectionKey;

    /// <summary>Milliseconds without a packet from a client before it is dropped (client timeout).</summary>
    public int TimeoutMs { get; init; } = 5000;

    /// <summary>Pieces one message may arrive in (about 1 KB each); a client announcing more is closed
    /// for a violation before the pieces pile up. The default carries the service's largest message.</summary>
    public int MaxFragmentsPerMessage { get; init; } = 16;

    /// <summary>Socket buffer asked for each way (the system caps it at its own limit): a shard's receive thread
    /// that is not scheduled for a moment must not lose the datagrams that arrive meanwhile.</summary>
    public int SocketBufferBytes { get; init; } = 8 << 20;

    /// <summary>Milliseconds between keep-alive pings.</summary>
    public int PingIntervalMs { get; init; } = 1000;
}
