namespace Countersteer.Net.Server;

/// <summary>A snapshot of a service core's counters.</summary>
/// <param name="Connections">Connections open, introduced or not.</param>
/// <param name="Rooms">Rooms open.</param>
/// <param name="PlayersInRooms">Connections that are in a room.</param>
/// <param name="MessagesIn">Messages received since the start.</param>
/// <param name="BytesIn">Bytes of those messages.</param>
/// <param name="StatesRelayed">Per-tick states sent on to other players since the start.</param>
/// <param name="ViolationsClosed">Connections closed for malformed or over-limit messages.</param>
public readonly record struct ServiceStats(
    int Connections,
    int Rooms,
    int PlayersInRooms,
    long MessagesIn,
    long BytesIn,
    long StatesRelayed,
    long ViolationsClosed)
{
    /// <summary>Seats kept for players whose link went silent, waiting for them to rejoin.</summary>
    public int SeatsHeld { get; init; }

    /// <summary>Connections that have not said hello yet.</summary>
    public int Pending { get; init; }

    /// <summary>Lobbies (application and game version pairs) with someone in them.</summary>
    public int Lobbies { get; init; }

    /// <summary>Bytes the stored player and room properties take.</summary>
    public long StoredBytes { get; init; }

    /// <summary>The most <see cref="StoredBytes"/> may grow to.</summary>
    public long MemoryBudget { get; init; }

    /// <summary>Connections closed before their hello (junk, silence), counted rather than logged.</summary>
    public long ClosedBeforeHello { get; init; }

    /// <summary>Connections refused as they arrived (too many from one address), counted rather than logged.</summary>
    public long RefusedAtConnect { get; init; }

    /// <summary>Connection attempts the transport turned away (wrong connection key, over-long fragments before a hello).</summary>
    public long TransportRefusals { get; init; }

    /// <summary>Connection attempts answered "busy, retry" (the heap full, a burst past the shard's room for new connections).</summary>
    public long RefusedBusy { get; init; }

    /// <summary>Lines about single connections (connected, closed, disconnected) left out of the log past a few per
    /// interval, so that a flood cannot fill a disk; counted here instead.</summary>
    public long ConnectionLinesHeldBack { get; init; }

    /// <summary>Collections the standalone service's memory guard asked for (after floods of connections).</summary>
    public long MemoryCollections { get; init; }

    /// <summary>Datagrams of relayed states sent (each carries one tick of the room's other players to one receiver).</summary>
    public long StateDatagrams { get; init; }

    /// <summary>Of <see cref="StateDatagrams"/>, those sent when their hold ran out, a player of the room being late or its state lost.</summary>
    public long StateDatagramsHeldOut { get; init; }

    /// <summary>Players in rooms on each shard (transport), in shard order.</summary>
    public IReadOnlyList<int> ShardPlayers { get; init; } = Array.Empty<int>();
}
