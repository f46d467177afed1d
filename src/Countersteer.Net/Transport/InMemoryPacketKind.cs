namespace Countersteer.Net.Transport;

/// <summary>What an in-memory queue item stands for.</summary>
internal enum InMemoryPacketKind
{
    Connect,
    Opened,
    Message,
    Close,
}
