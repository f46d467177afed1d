namespace Countersteer.Net.Protocol;

/// <summary>First byte of every message. Client-to-service kinds below 64, service-to-client above.
/// Each kind's fields, their order and limits, and who may send it: docs/NETWORK-MESSAGES.md.</summary>
internal enum MessageKind : byte
{
    Hello = 1,
    SetNickName = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    LeaveRoom = 7,
    SetPlayerProperties = 8,
    SetRoomProperties = 9,
    SetRoomFlags = 10,
    RaiseEvent = 11,
    KickPlayer = 12,
    CreateObject = 13,
    DestroyObject = 14,
    RemoteCall = 15,

    // The first message on a connection to another shard, in place of a hello: the ticket from MoveToShard.
    Resume = 16,

    // What the service's clock reads, for the client to keep its offset to it (a race's release is on that clock).
    ClockRequest = 17,

    // The first message on a connection that takes back a seat kept after the link went silent, in place of a hello.
    Rejoin = 18,

    // Same layout both ways so the service relays it without re-encoding.
    StreamState = 32,

    // Several states in one datagram: count, then per state object id, sequence, length, bytes.
    StreamStates = 33,

    Welcome = 64,
    LobbyJoined = 65,
    LobbyLeft = 66,
    RoomList = 67,
    RoomJoined = 68,
    RoomLeft = 69,
    OperationFailed = 70,
    PlayerEntered = 71,
    PlayerLeft = 72,
    HostChanged = 73,
    PlayerPropertiesChanged = 74,
    RoomPropertiesChanged = 75,
    RoomFlagsChanged = 76,
    Event = 77,
    ObjectCreated = 78,
    ObjectDestroyed = 79,
    RemoteCallReceived = 80,
    NickNameChanged = 81,
    MoveToShard = 82,
    Resumed = 83,

    // When one of the client's states reached the service, on the room's tick clock: the client lines its sends up with it.
    StreamTiming = 84,

    // The answer to ClockRequest: the client's time sent back, and the service's clock when it answered.
    ClockReply = 85,

    // The secret that takes this player's seat back after its link drops, and how long the seat is kept.
    RejoinTicket = 86,

    // The answer to an accepted Rejoin; the messages the client missed follow it.
    Rejoined = 87,

    // Another player's link went silent: its seat and objects are kept for it for a while.
    PlayerAway = 88,

    // That player is back on its seat.
    PlayerBack = 89,

    // An event raised unreliably: the layout of Event, under its own kind so that every other message the
    // service sends is reliable and the client can count them.
    EventUnreliable = 90,
}
