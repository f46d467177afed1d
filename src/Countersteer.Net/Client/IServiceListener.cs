using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

/// <summary>Notifications of a <see cref="ServiceClient"/>, delivered on the thread that calls
/// <see cref="ServiceClient.Service"/>. Implement only what you need; the rest do nothing.</summary>
public interface IServiceListener
{
    /// <summary>The transport connected; the service has not accepted the client yet.</summary>
    void OnConnected()
    {
    }

    /// <summary>Connected and ready for the lobby and rooms; also after leaving a room.</summary>
    void OnReady()
    {
    }

    /// <summary>The connection ended; <paramref name="reason"/> is the service's text when it gave one.</summary>
    void OnDisconnected(DisconnectCause cause, string? reason)
    {
    }

    /// <summary>The node this client was connected to went (<paramref name="cause"/>, with the service's text when
    /// it gave one); the client is connecting to another node of the service and enters its lobby there. Only for
    /// a client given several nodes.</summary>
    void OnNodeLost(DisconnectCause cause, string? reason)
    {
    }

    /// <summary>The link to the service dropped while in a room: the client is taking its seat back by itself
    /// (<see cref="OnRejoined"/>), or, when the service's grace period runs out first, <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectionInterrupted(DisconnectCause cause)
    {
    }

    /// <summary>The seat was taken back: what was missed meanwhile follows, then everything goes on as before.</summary>
    void OnRejoined()
    {
    }

    /// <summary>The pass that takes this player's seat back changed (a new one with each ticket; null outside a room).</summary>
    void OnRejoinPassChanged(RejoinPass? pass)
    {
    }

    /// <summary>Another player's link went silent: its seat and objects are kept until it comes back or its time runs out.</summary>
    void OnPlayerAway(RoomPlayer player)
    {
    }

    /// <summary>That player is back.</summary>
    void OnPlayerBack(RoomPlayer player)
    {
    }

    /// <summary>The client is in the lobby; room-list updates follow.</summary>
    void OnJoinedLobby()
    {
    }

    /// <summary>The client left the lobby (on request or by entering a room).</summary>
    void OnLeftLobby()
    {
    }

    /// <summary>Rooms whose listing changed since the last update; the first update lists them all.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomListing> changedRooms)
    {
    }

    /// <summary>The room this client asked for was created; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnRoomCreated()
    {
    }

    /// <summary>The client is in a room.</summary>
    void OnJoinedRoom()
    {
    }

    /// <summary>The client left its room.</summary>
    void OnLeftRoom()
    {
    }

    /// <summary>Creating a room failed.</summary>
    void OnCreateRoomFailed(OperationError code, string message)
    {
    }

    /// <summary>Joining a room failed.</summary>
    void OnJoinRoomFailed(OperationError code, string message)
    {
    }

    /// <summary>The service refused another operation, named by <paramref name="operation"/>.</summary>
    void OnOperationRefused(string operation, OperationError code, string message)
    {
    }

    /// <summary>Room properties changed; <paramref name="changed"/> holds the changed keys only.</summary>
    void OnRoomPropertiesChanged(PropertyTable changed)
    {
    }

    /// <summary>A player's properties changed; its copy already holds the new values.</summary>
    void OnPlayerPropertiesChanged(RoomPlayer player, PropertyTable changed)
    {
    }

    /// <summary>A player entered the room.</summary>
    void OnPlayerEntered(RoomPlayer player)
    {
    }

    /// <summary>A player left the room.</summary>
    void OnPlayerLeft(RoomPlayer player)
    {
    }

    /// <summary>The room has a new host.</summary>
    void OnHostChanged(RoomPlayer newHost)
    {
    }

    /// <summary>An event arrived; <paramref name="sender"/> is the player number the service stamped.</summary>
    void OnEvent(byte code, object? content, int sender)
    {
    }

    /// <summary>Another player's networked object appeared (also those already there when joining).</summary>
    void OnObjectCreated(NetObject netObject)
    {
    }

    /// <summary>A networked object went away.</summary>
    void OnObjectDestroyed(NetObject netObject)
    {
    }
}
