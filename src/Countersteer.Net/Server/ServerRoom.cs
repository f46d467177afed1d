using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

/// <summary>One room as the service keeps it.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(string name, string appId, string gameVersion, int maxPlayers, string[] lobbyKeys)
    {
        Name = name;
        AppId = appId;
        GameVersion = gameVersion;
        MaxPlayers = maxPlayers;
        LobbyKeys = lobbyKeys;
    }

    public string Name { get; }

    public string AppId { get; }

    public string GameVersion { get; }

    public string LobbyKey => LobbyKeyOf(AppId, GameVersion);

    public int MaxPlayers { get; }

    public string[] LobbyKeys { get; }

    public bool Open { get; set; } = true;

    public bool Visible { get; set; } = true;

    public bool Deleted { get; set; }

    public PropertyTable Properties { get; } = new();

    public SortedDictionary<int, Session> Members { get; } = new();

    public Dictionary<int, ServerObject> Objects { get; } = new();

    public int HostNumber { get; set; }

    // Bumped when a lobby-listed property changes, so the lobby knows to report the room.
    public int LobbyPropertiesVersion { get; set; }

    public RoomListingState LastReported { get; set; }

    public bool IsListed => Visible && !Deleted && Members.Count > 0;

    public RoomListingState CurrentListing =>
        IsListed ? new RoomListingState(true, Open, Members.Count, MaxPlayers, LobbyPropertiesVersion) : default;

    public int LowestFreeNumber()
    {
        var n = 1;
        while (Members.ContainsKey(n))
            n++;
        return n;
    }

    public bool IsLobbyKey(string key) => Array.IndexOf(LobbyKeys, key) >= 0;

    public static string LobbyKeyOf(string appId, string gameVersion) => appId + "\n" + gameVersion;
}
