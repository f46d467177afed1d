namespace Countersteer.Cluster.Grains;

/// <summary>What changed in a lobby between two of its versions: the rooms whose version is above
/// <see cref="From"/>, as they stand at <see cref="To"/>. A node that is not at least at <see cref="From"/>
/// ignores it and catches up at its next report.</summary>
[GenerateSerializer, Immutable, Alias("countersteer.lobbypush")]
public sealed record LobbyPush([property: Id(0)] Guid Epoch, [property: Id(1)] long From, [property: Id(2)] long To, [property: Id(3)] RoomRecord[] Rooms);
