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
    long ViolationsClosed);
