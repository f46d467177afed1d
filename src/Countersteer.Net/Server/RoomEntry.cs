namespace Countersteer.Net.Server;

/// <summary>A room as the directory lists it: where it is and what the lobby shows of it.
/// <see cref="ListedProperties"/> is the lobby-listed properties in the room list's wire layout.</summary>
public sealed record RoomEntry(
    string Name,
    string AppId,
    string GameVersion,
    NodeAddress Node,
    bool Listed,
    bool Open,
    int Players,
    int MaxPlayers,
    byte[] ListedProperties,
    bool Removed = false);
