using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

/// <summary>A player as this client knows it: the local one, or another in the same room.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int number, string nickName, PropertyTable properties, bool isLocal)
    {
        Number = number;
        NickName = nickName;
        Properties = properties;
        IsLocal = isLocal;
    }

    /// <summary>Player number in the room, from 1; 0 for the local player outside a room.</summary>
    public int Number { get; internal set; }

    /// <summary>The player's nick name.</summary>
    public string NickName { get; internal set; }

    /// <summary>The player's custom properties as last merged. Publish changes through the client.</summary>
    public PropertyTable Properties { get; }

    /// <summary>This player's link went silent: the service keeps its seat and objects for it a while.</summary>
    public bool IsAway { get; internal set; }

    /// <summary>This is the local player.</summary>
    public bool IsLocal { get; }

    /// <summary>This player is its room's host.</summary>
    public bool IsHost => Room is not null && Room.HostNumber == Number;

    internal NetRoom? Room { get; set; }

    /// <inheritdoc/>
    public override string ToString() => $"player {Number} '{NickName}'";
}
