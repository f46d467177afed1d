namespace Countersteer.Net.Server;

/// <summary>What a node needs of a client that moves to it from another node: who it is, its player
/// properties (wire layout), the room operation to run once it arrives, whether it was in the lobby, and the
/// address it connected from (its ticket is good from there only).</summary>
public sealed record SessionHandOff(
    long Ticket,
    string ToNode,
    string AppId,
    string GameVersion,
    string NickName,
    byte[] PlayerProperties,
    byte[] Operation,
    bool InLobby,
    string ClientAddress);
