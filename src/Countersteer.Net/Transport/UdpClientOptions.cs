using Countersteer.Net.Protocol;

namespace Countersteer.Net.Transport;

/// <summary>Settings of a UDP client connection.</summary>
public sealed class UdpClientOptions
{
    /// <summary>Must match the service's connection key.</summary>
    public string ConnectionKey { get; init; } = ProtocolInfo.DefaultConnectionKey;

    /// <summary>Milliseconds without a packet from the service before the client gives up.</summary>
    public int TimeoutMs { get; init; } = 5000;

    /// <summary>Milliseconds between keep-alive pings.</summary>
    public int PingIntervalMs { get; init; } = 1000;

    /// <summary>The local IPv4 address the socket binds to; null lets the system choose. The load
    /// benchmarks spread their connections over many loopback addresses with it.</summary>
    public string? LocalAddress { get; init; }

    /// <summary>No library threads: everything happens inside Poll and Flush. For many bots in one process.</summary>
    public bool ManualMode { get; init; }
}
