using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

/// <summary>The room this client is in, as last reported by the service.</summary>
public sealed class NetRoom
{
    private readonly SortedDictionary<int, RoomPlayer> _players = new();

    internal NetRoom(string name, bool isOpen, bool isVisible, int maxPlayers, PropertyTable properties, string[] lobbyKeys)
    {
        Name = name;
        IsOpen = isOpen;
        IsVisible = isVisible;
        MaxPlayers = maxPlayers;
        Properties = properties;
        LobbyKeys = lobbyKeys;
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>The room accepts players.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>The room is listed in the lobby.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The room's player limit.</summary>
    public int MaxPlayers { get; }

    /// <summary>The room's custom properties as last merged. Publish changes through the client.</summary>
    public PropertyTable Properties { get; }

    /// <summary>The keys lobby clients see.</summary>
    public IReadOnlyList<string> LobbyKeys { get; }

    /// <summary>Players by player number.</summary>
    public IReadOnlyDictionary<int, RoomPlayer> Players => _players;

    /// <summary>Number of players in the room.</summary>
    public int PlayerCount => _players.Count;

    /// <summary>The host's player number.</summary>
    public int HostNumber { get; internal set; }

    /// <summary>The host, if known.</summary>
    public RoomPlayer? Host => _players.GetValueOrDefault(HostNumber);

    /// <summary>Finds a player by number.</summary>
    public RoomPlayer? GetPlayer(int number) => _players.GetValueOrDefault(number);

    internal void Add(RoomPlayer player)
    {
        player.Room = this;
        _players[player.Number] = player;
    }

    internal void Remove(RoomPlayer player)
    {
        _players.Remove(player.Number);
        player.Room = null;
    }
}
