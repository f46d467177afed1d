namespace Countersteer.Cluster.Grains;

/// <summary>A client's session on its way from one node to another: who sent it, and the address the client's
/// ticket is good from.</summary>
[GenerateSerializer, Immutable, Alias("countersteer.handoff")]
public sealed record HandOffRecord(
    [property: Id(0)] string ToNode,
    [property: Id(1)] string AppId,
    [property: Id(2)] string GameVersion,
    [property: Id(3)] string NickName,
    [property: Id(4)] byte[] PlayerProperties,
    [property: Id(5)] byte[] Operation,
    [property: Id(6)] bool InLobby,
    [property: Id(7)] string FromNode,
    [property: Id(8)] string ClientAddress);
