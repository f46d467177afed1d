namespace Countersteer.Net;

/// <summary>Codes of refused room operations, sent with a readable message.</summary>
public enum OperationError : short
{
    /// <summary>No error.</summary>
    None = 0,

    /// <summary>A room with that name exists already.</summary>
    RoomNameTaken = 1,

    /// <summary>No room has that name.</summary>
    RoomNotFound = 2,

    /// <summary>The room holds its player limit.</summary>
    RoomFull = 3,

    /// <summary>The room does not accept players.</summary>
    RoomClosed = 4,

    /// <summary>The room was created by another game version.</summary>
    GameVersionMismatch = 5,

    /// <summary>The service holds as many rooms as it may.</summary>
    TooManyRooms = 6,

    /// <summary>Room options outside the service's limits.</summary>
    InvalidRoomOptions = 7,

    /// <summary>The client is in a room already.</summary>
    AlreadyInRoom = 8,

    /// <summary>The operation needs a room and the client is in none.</summary>
    NotInRoom = 9,

    /// <summary>Only the room's host may do this.</summary>
    NotHost = 10,

    /// <summary>Only the object's owner may do this.</summary>
    NotOwner = 11,

    /// <summary>A client may write only its own player properties.</summary>
    NotYourPlayer = 12,

    /// <summary>No player has that number in the room.</summary>
    PlayerNotFound = 13,

    /// <summary>No networked object has that id in the room.</summary>
    ObjectNotFound = 14,

    /// <summary>The player owns as many networked objects as it may.</summary>
    TooManyObjects = 15,

    /// <summary>The client is not connected and ready.</summary>
    NotReady = 16,

    /// <summary>The change would take more memory than the service allows.</summary>
    OverBudget = 17,

    /// <summary>A name holds control characters, or another player in the room has it already.</summary>
    InvalidName = 18,

    /// <summary>The room is on another shard of the service, and that shard could not be reached.</summary>
    ShardUnreachable = 19,
}
