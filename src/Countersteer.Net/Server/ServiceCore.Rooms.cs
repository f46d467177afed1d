/*
 * Runs a room from its creation until its last player leaves. A create or join may run more than
 * once, because the raw message is kept and handled again after the directory has answered or the
 * session has moved to another shard, so the checks come before any lasting change and are
 * repeated on each run. Both paths end in Enter, whose counterpart is Exit; together they keep the
 * member list, the shard's player count and the session's room and number in step. Changes that
 * can alter a listing put the room in _dirtyRooms, from which BuildRoomLists takes them.
 */
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// Rooms: creating, joining, entering and leaving them, the host's flags and kicks.
public sealed partial class ServiceCore
{
    private int _roomSerial;
    /// <summary>
    /// Names compare ordinally, so two that differ only in case are two rooms.
    /// </summary>
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);

    /// <summary>
    /// The message parameter holds the same request that the reader walks through, passed along so
    /// that it can be run again on another shard or node.
    /// </summary>
    private void CreateRoom(Session s, ref NetReader r, ReadOnlySpan<byte> message)
    {
        var name = r.String(_limits.MaxNameBytes);
        var visible = r.Bool();
        var open = r.Bool();
        int maxPlayers = r.Byte();
        // The entries stay pending in _changes until OpenRoom stores them. If the create is put
        // off instead, the rerun reads the message again and fills the list anew.
        r.EncodedTable(_limits.MaxTableEntries, _limits.MaxKeyBytes, _changes);
        var lobbyKeys = r.StringArray(_limits.MaxLobbyKeys, _limits.MaxKeyBytes);
        r.ExpectEnd();
        if (s.Room is not null)
        {
            Fail(s, MessageKind.CreateRoom, OperationError.AlreadyInRoom, $"already in room '{s.Room.Name}'");
            return;
        }

        if (HasControl(name))
        {
            Fail(s, MessageKind.CreateRoom, OperationError.InvalidName, "room names may not hold control characters");
            return;
        }

        // An empty name asks for a generated one. The message itself still holds the empty name,
        // so a rerun makes a different Guid, and a claim on the earlier one would not match the
        // room.
        var generated = name.Length == 0;
        if (generated)
            name = Guid.NewGuid().ToString();
        // A player limit of 0 means the service's maximum.
        if (maxPlayers == 0)
            maxPlayers = _limits.MaxPlayersPerRoom;
        if (CreateRefused(s, name, maxPlayers))
            return;

        var room = new ServerRoom(name, s.AppId, s.GameVersion, maxPlayers, lobbyKeys) { Open = open, Visible = visible };
        // The room is in no table yet, so a refusal here or below has nothing to undo.
        if (StoredTooBig(room.Properties, _limits.MaxStoredBytesPerRoom) is { } tooBig)
        {
            Fail(s, MessageKind.CreateRoom, OperationError.OverBudget, "room properties " + tooBig);
            return;
        }

        if (OverServiceBudget(room.Properties))
        {
            Fail(s, MessageKind.CreateRoom, OperationError.OverBudget, "the service's memory budget is used up");
            return;
        }

        OpenRoom(s, room, generated, message);
    }

    // The service-wide checks of a new room's name and size; true when the create was refused.
    private bool CreateRefused(Session s, string name, int maxPlayers)
    {
        if (_rooms.ContainsKey(name))
        {
            Fail(s, MessageKind.CreateRoom, OperationError.RoomNameTaken, $"a room named '{name}' exists already");
            return true;
        }

        if (_rooms.Count >= _limits.MaxRooms)
        {
            Fail(s, MessageKind.CreateRoom, OperationError.TooManyRooms, $"the service holds its maximum of {_limits.MaxRooms} rooms");
            return true;
        }

        if (maxPlayers > _limits.MaxPlayersPerRoom)
        {
            Fail(s, MessageKind.CreateRoom, OperationError.InvalidRoomOptions, $"a player limit of {maxPlayers} exceeds the service's {_limits.MaxPlayersPerRoom}");
            return true;
        }

        return false;
    }

    // A checked new room opens here, or its creator is first sent where it belongs.
    private void OpenRoom(Session s, ServerRoom room, bool generated, ReadOnlySpan<byte> message)
    {
        // On several nodes the directory first reserves the name and picks the node; the create then runs again.
        if (_roomDirectory is not null && !s.DirectoryChecked && !s.Replaying)
        {
            // Nothing has been created when this returns. The answer is queued in _replies, and if
            // this node is picked the create runs again with DirectoryChecked set, which skips
            // this branch; without the flag it would ask the directory again each time.
            PlaceOnNode(s, room.Name, claim: !generated, message);
            return;
        }

        // The room goes where the fewest players are; a replayed create is where its creator moved to.
        var shard = s.Replaying ? ShardOf(s.Connection) : LeastLoadedShard();
        // A replayed create takes its creator's current shard, so this test cannot send it on a
        // second time.
        if (shard != ShardOf(s.Connection))
        {
            MoveToShard(s, shard, message);
            return;
        }

        room.Shard = shard;
        // The serial goes up with each room opened and shifts the epoch back from _now: the
        // products passed to Fraction are 0, then about 0.618, then 1.236. Rooms opened at the
        // same _now thus need not share an epoch.
        room.StreamEpoch = _now - Fraction(_roomSerial++ * 0.6180339887498949);
        // The bytes are charged only on the run that opens the room, as the earlier returns come
        // before this. Exit gives them back when the room empties.
        Store(room.Properties);
        _rooms[room.Name] = room;
        _log.Info($"room '{room.Name}' created by {s}, {room.MaxPlayers} players at most{(room.Visible ? "" : ", hidden")}");
        Enter(s, room, created: true);
    }

    private void JoinRoom(Session s, ref NetReader r, ReadOnlySpan<byte> message)
    {
        var name = r.String(_limits.MaxNameBytes);
        r.ExpectEnd();
        if (s.Room is not null)
        {
            Fail(s, MessageKind.JoinRoom, OperationError.AlreadyInRoom, $"already in room '{s.Room.Name}'");
            return;
        }

        // A room held here is joined without asking the directory. On the rerun DirectoryChecked
        // is set, so a name that is still unknown falls through to RoomNotFound.
        if (!_rooms.TryGetValue(name, out var room) && _roomDirectory is not null && !s.DirectoryChecked)
        {
            FindOnNodes(s, name, message);
            return;
        }

        if (room is null)
        {
            Fail(s, MessageKind.JoinRoom, OperationError.RoomNotFound, $"no room named '{name}'");
            return;
        }

        if (room.AppId != s.AppId || room.GameVersion != s.GameVersion)
        {
            Fail(s, MessageKind.JoinRoom, OperationError.GameVersionMismatch,
                $"room '{name}' runs game version '{room.GameVersion}', this client runs '{s.GameVersion}'");
            return;
        }

        if (!room.Open)
        {
            Fail(s, MessageKind.JoinRoom, OperationError.RoomClosed, $"room '{name}' is closed");
            return;
        }

        if (room.Members.Count >= room.MaxPlayers)
        {
            Fail(s, MessageKind.JoinRoom, OperationError.RoomFull, $"room '{name}' is full ({room.MaxPlayers} players)");
            return;
        }

        if (NameProblem(s.NickName, room, s) is { } problem)
        {
            Fail(s, MessageKind.JoinRoom, OperationError.InvalidName, problem);
            return;
        }

        // Moving comes last, so a join that would be refused anyway does not change shards. The
        // room can fill or close during the move, and the replayed join meets the same checks
        // again.
        if (room.Shard != ShardOf(s.Connection))
        {
            MoveToShard(s, room.Shard, message);
            return;
        }

        Enter(s, room, created: false);
    }

    /// <summary>
    /// Callers make sure that the session has no room, sits on the room's shard and finds a free
    /// place; none of this is checked here.
    /// </summary>
    private void Enter(Session s, ServerRoom room, bool created)
    {
        // A move still pending is void once the player is in a room here; a session in a room never waits between shards.
        EndTicket(s);
        if (s.InLobby)
        {
            ExitLobby(s);
            Begin(MessageKind.LobbyLeft);
            Send(s, reliable: true);
        }

        // The number is picked while the session is still outside the member list, and set before
        // Add. Number 0 is kept for a session without a room.
        s.Number = room.LowestFreeNumber();
        s.Room = room;
        s.OwnedObjects = 0;
        room.Add(s);
        // LocalLoad sums these counts for the directory, and Exit takes this one back.
        _shardPlayers[room.Shard]++;
        // A HostNumber of 0 means no host yet, so the first to enter a new room becomes its host.
        if (room.HostNumber == 0)
            room.HostNumber = s.Number;
        _dirtyRooms.Add(room);

        // Written after Add, so the member list that the newcomer receives includes itself.
        WriteRoomJoined(s, room, created);
        Send(s, reliable: true);
        IssueRejoinTicket(s);

        if (!created)
        {
            _log.Info($"{s} joined room '{room.Name}' as player {s.Number}");
            Begin(MessageKind.PlayerEntered);
            _out.Int(s.Number);
            _out.String(s.NickName);
            s.Properties.WriteTo(_out);
            SendRoom(room, s, reliable: true);
        }
    }

    // The room as it stands, for a player entering it (or coming back into it from scratch).
    private void WriteRoomJoined(Session s, ServerRoom room, bool created)
    {
        Begin(MessageKind.RoomJoined);
        _out.Bool(created);
        _out.String(room.Name);
        _out.Bool(room.Open);
        _out.Bool(room.Visible);
        _out.Byte((byte)room.MaxPlayers);
        room.Properties.WriteTo(_out);
        _out.StringArray(room.LobbyKeys);
        _out.Int(s.Number);
        _out.Int(room.HostNumber);
        // Each count goes ahead of its entries, so the reader knows how many follow.
        _out.UShort((ushort)room.Members.Count);
        foreach (var m in room.Members)
        {
            _out.Int(m.Number);
            _out.String(m.NickName);
            m.Properties.WriteTo(_out);
            _out.Bool(m.Away);
        }

        _out.UShort((ushort)room.Objects.Count);
        foreach (var o in room.Objects.Values)
            WriteObject(o);

        // Where the room's send ticks fall, so its players stream together and each receiver gets one datagram a tick.
        _out.Int((int)(((_now - room.StreamEpoch) % 1000.0) * 1_000_000));
    }

    private void LeaveRoom(Session s)
    {
        if (s.Room is null)
        {
            Fail(s, MessageKind.LeaveRoom, OperationError.NotInRoom, "not in a room");
            return;
        }

        _log.Info($"{s} left room '{s.Room.Name}'");
        // Exit builds its own messages in _out, so RoomLeft can only be begun once it has
        // returned.
        Exit(s);
        Begin(MessageKind.RoomLeft);
        Send(s, reliable: true);
    }

    // Takes the player out of its room: its objects go first, then the others hear it left, then of a new host.
    private void Exit(Session s)
    {
        var room = s.Room;
        if (room is null)
            return;
        // Removed first, so the room-wide messages below reach only the players who stay.
        room.Members.Remove(s);
        _shardPlayers[room.Shard]--;
        DropBatch(s);
        ForgetRejoinTicket(s);
        s.Room = null;
        // Kept aside because the session's number is cleared next, while the objects, the
        // PlayerLeft message and the host check still need it.
        var number = s.Number;
        s.Number = 0;
        s.OwnedObjects = 0;
        _dirtyRooms.Add(room);

        // The ids are gathered into an array first, so the loop does not remove entries from a
        // table it is still walking. Clearing the objects also keeps a later player who is given
        // the same number from owning them.
        var owned = room.Objects.Values.Where(o => o.Owner == number).Select(o => o.Id).ToArray();
        foreach (var id in owned)
        {
            room.Objects.Remove(id);
            Begin(MessageKind.ObjectDestroyed);
            _out.Int(id);
            SendRoom(room, null, reliable: true);
        }

        // The emptied room leaves _rooms at once, freeing its name here, but remains in
        // _dirtyRooms with Deleted set, so that BuildRoomLists can still report its end.
        if (room.Members.Count == 0)
        {
            room.Deleted = true;
            _rooms.Remove(room.Name);
            Forget(room.Properties);
            _log.Info($"room '{room.Name}' closed: empty");
            return;
        }

        Begin(MessageKind.PlayerLeft);
        _out.Int(number);
        SendRoom(room, null, reliable: true);

        if (room.HostNumber == number)
        {
            // The host must be a current member, so the role passes to the first one in the list;
            // the leaver is already out of it.
            room.HostNumber = room.Members[0].Number;
            _log.Info($"room '{room.Name}': player {room.HostNumber} is the new host");
            Begin(MessageKind.HostChanged);
            _out.Int(room.HostNumber);
            SendRoom(room, null, reliable: true);
        }
    }

    private void SetRoomFlags(Session s, ref NetReader r)
    {
        var mask = r.Byte();
        var open = r.Bool();
        var visible = r.Bool();
        r.ExpectEnd();
        // Bit 1 selects open and bit 2 visible, so 3 is the highest valid mask. A mask of 2
        // applies visible and ignores the open value that was sent with it.
        if (mask > 3)
            throw new MalformedMessageException($"room flag mask {mask}");
        if (!HostCheck(s, MessageKind.SetRoomFlags, "set room flags", out var room))
            return;
        if ((mask & 1) != 0)
            room.Open = open;
        if ((mask & 2) != 0)
            room.Visible = visible;
        _dirtyRooms.Add(room);
        // Both flags go out with their present values, whichever of them the mask selected.
        Begin(MessageKind.RoomFlagsChanged);
        _out.Bool(room.Open);
        _out.Bool(room.Visible);
        SendRoom(room, null, reliable: true);
    }

    private void Kick(Session s, ref NetReader r)
    {
        var number = r.Int();
        r.ExpectEnd();
        if (!HostCheck(s, MessageKind.KickPlayer, "remove a player", out var room))
            return;
        // The host's own number gets the same answer as an unknown one; to go itself, it has to
        // leave the room.
        if (number == s.Number || room.Find(number) is not { } target)
        {
            Fail(s, MessageKind.KickPlayer, OperationError.PlayerNotFound, $"no other player {number} in the room");
            return;
        }

        _log.Info($"{target} removed from room '{room.Name}' by its host {s}");
        Drop(target, DisconnectCause.RemovedByHost, "removed by the room's host", quiet: true);
    }

    /// <summary>
    /// Follows the same contract as OwnedObject: room is null when the session has none, and may be
    /// used only after true. SetRoomProperties relies on it as well.
    /// </summary>
    private bool HostCheck(Session s, MessageKind op, string action, out ServerRoom room)
    {
        room = s.Room!;
        if (s.Room is null)
        {
            Fail(s, op, OperationError.NotInRoom, "not in a room");
            return false;
        }

        if (room.HostNumber != s.Number)
        {
            Refuse(s, op, OperationError.NotHost, $"tried to {action}; only the host, player {room.HostNumber}, may");
            return false;
        }

        return true;
    }
}
