namespace Countersteer.Net.Transport;

/// <summary>One queued item of the in-memory network: a connection event or a message.</summary>
internal readonly record struct InMemoryPacket(InMemoryPacketKind Kind, int Connection, byte[]? Data, DisconnectCause Cause, string? Reason);
