namespace Countersteer.Net.Transport;

/// <summary>What one UDP socket has sent and received so far, in our own type so callers never see the transport library.</summary>
public readonly record struct SocketCounters(long BytesSent, long PacketsSent, long BytesReceived, long PacketsReceived);
