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

    // The transport (shard) its players are connected through.
    public int Shard { get; set; }

    // Its players' send ticks fall on this time plus whole send intervals (the core's clock, seconds).
    public double StreamEpoch { get; set; }

    public bool Visible { get; set; } = true;

    public bool Deleted { get; set; }

    public StoredProperties Properties { get; } = new();

    // Kept in player-number order; a plain list so the per-tick relay walks it without allocating.
    public List<Session> Members { get; } = new();

    public Dictionary<int, ServerObject> Objects { get; } = new();

    public int HostNumber { get; set; }

    // Bumped when a lobby-listed property changes, so the lobby knows to report the room.
    public int LobbyPropertiesVersion { get; set; }

    public RoomListingState LastReported { get; set; }

    // The directory of a service on several nodes has heard of it (it knows hidden rooms too, for joins by name).
    public bool Published { get; set; }

    public bool IsListed => Visible && !Deleted && Members.Count > 0;

    public RoomListingState CurrentListing =>
        IsListed ? new RoomListingState(true, Open, Members.Count, MaxPlayers, LobbyPropertiesVersion) : default;

    public int LowestFreeNumber()
    {
        var n = 1;
        foreach (var m in Members)
        {
            if (m.Number != n)
                break;
            n++;
        }

        return n;
    }

    public void Add(Session s)
    {
        var at = 0;
        while (at < Members.Count && Members[at].Number < s.Number)
            at++;
        Members.Insert(at, s);
    }

    public Session? Find(int number) => Members.Find(m => m.Number == number);

    public bool IsLobbyKey(string key) => Array.IndexOf(LobbyKeys, key) >= 0;

    public static string LobbyKeyOf(string appId, string gameVersion) => appId + "\n" + gameVersion;
}
