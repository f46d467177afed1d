using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

/// <summary>A room as the lobby sees it. A room gone from the lobby (hidden, or closed for good) comes
/// with <see cref="IsListed"/> false and no properties.</summary>
public sealed class RoomListing
{
    /// <summary>A listing as the service reports it (also for stand-in lobbies in tests).</summary>
    public RoomListing(string name, bool isListed, bool isOpen, int playerCount, int maxPlayers, PropertyTable? properties)
    {
        Name = name;
        IsListed = isListed;
        IsOpen = isOpen;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        Properties = properties;
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>False when the room left the lobby.</summary>
    public bool IsListed { get; }

    /// <summary>The room accepts players.</summary>
    public bool IsOpen { get; }

    /// <summary>Players in the room.</summary>
    public int PlayerCount { get; }

    /// <summary>The room's player limit.</summary>
    public int MaxPlayers { get; }

    /// <summary>The lobby-listed properties; null when the room left the lobby.</summary>
    public PropertyTable? Properties { get; }
}
