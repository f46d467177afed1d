namespace Countersteer.Cluster.Grains;

/// <summary>A room as the directory grains keep it: where it is, what the lobby lists of it, and the lobby
/// grain's version of the change that last touched it.</summary>
[GenerateSerializer, Immutable, Alias("countersteer.room")]
public sealed record RoomRecord(
    [property: Id(0)] string Name,
    [property: Id(1)] string AppId,
    [property: Id(2)] string GameVersion,
    [property: Id(3)] string Node,
    [property: Id(4)] string Host,
    [property: Id(5)] int Port,
    [property: Id(6)] bool Listed,
    [property: Id(7)] bool Open,
    [property: Id(8)] int Players,
    [property: Id(9)] int MaxPlayers,
    [property: Id(10)] byte[] ListedProperties,
    [property: Id(11)] bool Removed,
    [property: Id(12)] long Version = 0);
