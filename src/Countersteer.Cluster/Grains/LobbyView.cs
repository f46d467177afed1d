namespace Countersteer.Cluster.Grains;

/// <summary>A lobby grain's answer to a node's report: its activation (a new one starts empty), its version,
/// the rooms changed since the version the node had, or all of them when <see cref="Full"/>, and how many of the
/// reporting node's own rooms it holds (a node that counts otherwise sends them all again).</summary>
[GenerateSerializer, Immutable, Alias("countersteer.lobbyview")]
public sealed record LobbyView([property: Id(0)] Guid Epoch, [property: Id(1)] long Version, [property: Id(2)] bool Full, [property: Id(3)] RoomRecord[] Rooms, [property: Id(4)] int Held);
