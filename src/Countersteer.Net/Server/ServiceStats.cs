namespace Countersteer.Net.Server;

/// <summary>A snapshot of a service core's counters.</summary>
public readonly record struct ServiceStats(
    int Connections,
    int Rooms,
    int PlayersInRooms,
    long MessagesIn,
    long BytesIn,
    long StatesRelayed,
    long ViolationsClosed);
