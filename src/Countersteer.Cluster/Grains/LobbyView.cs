namespace Countersteer.Cluster.Grains;

/// <summary>A lobby grain's answer to a node's report: its activation (a new one starts empty), its version,
/// and the rooms changed since the version the node had, or all of them when <see cref="Full"/>.</summary>
[GenerateSerializer, Immutable, Alias("countersteer.lobbyview")]
public sealed record LobbyView([property: Id(0)] Guid Epoch, [property: Id(1)] long Version, [property: Id(2)] bool Full, [property: Id(3)] RoomRecord[] Rooms);
