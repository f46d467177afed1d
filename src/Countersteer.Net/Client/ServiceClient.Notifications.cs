/*
 * Decodes the messages FromService has queued and turns each into a change of the client's state
 * and a call to the listeners. Apply wraps the bytes in a NetReader, reads the kind and passes the
 * reader to the matching handler, which must take the fields in exactly the order the service
 * wrote them. Handlers change state before calling Notify, so a listener sees the new room,
 * players and objects. JoinedRoom fills Room and LeftRoom has it cleared; in between, the handlers
 * for players, events and objects work on it, and most drop their message when there is no room.
 * Stream states bypass this path.
 */
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

// What the service tells the client, applied in Service() on the game's thread and passed on to the listeners.
public sealed partial class ServiceClient
{
    /// <summary>
    /// Only a malformed message is swallowed here, costing that one message and leaving the
    /// connection up; other exceptions go on to the caller.
    /// </summary>
    private void Apply(byte[] message)
    {
        try
        {
            var r = new NetReader(message, DecodeLimits.Client);
            Apply(r.Kind(), ref r);
        }
        catch (MalformedMessageException e)
        {
            _log.Error($"dropped a malformed message from the service: {e.Message}");
        }
    }

    /// <summary>
    /// The inline reads rely on C# evaluating arguments from left to right: the parameter order is
    /// the wire order. Swapping the two parameters of RoomFlagsChanged, for instance, would still
    /// compile but exchange open and visible.
    /// </summary>
    private void Apply(MessageKind kind, ref NetReader r)
    {
        switch (kind)
        {
            case MessageKind.Welcome: Welcomed(ref r); break;
            case MessageKind.LobbyJoined: JoinedLobby(); break;
            case MessageKind.LobbyLeft: LeftLobby(); break;
            case MessageKind.RoomList: RoomListed(ref r); break;
            case MessageKind.RoomJoined: JoinedRoom(ref r); break;
            case MessageKind.RoomLeft: LeftRoom(); break;
            case MessageKind.OperationFailed: Failed(ref r); break;
            case MessageKind.PlayerEntered: PlayerEntered(ref r); break;
            case MessageKind.PlayerLeft: PlayerLeft(r.Int()); break;
            case MessageKind.HostChanged: HostChanged(r.Int()); break;
            case MessageKind.PlayerPropertiesChanged: PlayerPropertiesChanged(r.Int(), r.Table()); break;
            case MessageKind.RoomPropertiesChanged: RoomPropertiesChanged(r.Table()); break;
            case MessageKind.RoomFlagsChanged: RoomFlagsChanged(r.Bool(), r.Bool()); break;
            case MessageKind.Event or MessageKind.EventUnreliable: EventRaised(r.Byte(), r.Int(), r.Value()); break;
            case MessageKind.ObjectCreated: ObjectCreated(ReadObject(ref r, 0)); break;
            case MessageKind.ObjectDestroyed: ObjectDestroyed(r.Int()); break;
            case MessageKind.RemoteCallReceived: RemoteCallReceived(ref r); break;
            case MessageKind.StreamTiming: StreamTiming(r.Int(), r.UShort(), r.Int()); break;
            case MessageKind.MoveToShard: MoveToShard(ref r); break;
            case MessageKind.NickNameChanged: NickNameChanged(r.Int(), r.String()); break;
            case MessageKind.ClockReply: ClockReplied(r.Double(), r.Double()); break;
            case MessageKind.RejoinTicket: RejoinTicketGiven(ref r); break;
            case MessageKind.PlayerAway: PlayerAway(r.Int(), away: true); break;
            case MessageKind.PlayerBack: PlayerAway(r.Int(), away: false); break;
            default: _log.Error($"dropped a message of unknown kind {(byte)kind} from the service"); break;
        }
    }

    private void Welcomed(ref NetReader r)
    {
        // This value is unused, but has to be read to reach the stream limit behind it.
        r.UShort();
        _maxStreamBytes = r.UShort();
        State = ClientState.Ready;
        ForgetServiceClock();
        // TryNextNode opens connections without resetting this count, so a welcome restores the
        // full allowance of busy retries.
        _busyRetries = 0;
        // Renames still unanswered on an earlier connection get no answer on this one. The hello
        // carried _nickName, so that is the name now in force.
        _renamesInFlight = 0;
        LocalPlayer.NickName = _nickName;
        Notify(l => l.OnReady());
        // Carried over from a lost node: back where a player picks a room.
        if (_backToLobby)
        {
            // Clearing the flag ends the search for a node: TryNextNode treats the next loss as a
            // first one again and reports it through OnNodeLost.
            _backToLobby = false;
            _carriedOver = JoinLobby();
        }
    }

    private void JoinedLobby()
    {
        InLobby = true;
        if (_carriedOver)
            _log.Info("back in the lobby, on another node");
        _carriedOver = false;
        Notify(l => l.OnJoinedLobby());
    }

    private void LeftLobby()
    {
        InLobby = false;
        Notify(l => l.OnLeftLobby());
    }

    private void RoomListed(ref NetReader r)
    {
        var rooms = ReadRoomList(ref r);
        Notify(l => l.OnRoomListUpdate(rooms));
    }

    private static List<RoomListing> ReadRoomList(ref NetReader r)
    {
        int count = r.UShort();
        var rooms = new List<RoomListing>(count);
        for (var i = 0; i < count; i++)
        {
            var name = r.String();
            var listed = r.Bool();
            var open = r.Bool();
            var players = r.Byte();
            var max = r.Byte();
            // An unlisted room has no table on the wire; reading one anyway would shift every
            // entry after it.
            var props = listed ? r.Table() : null;
            rooms.Add(new RoomListing(name, listed, open, players, max, props));
        }

        return rooms;
    }

    /// <summary>
    /// Reads the whole message before assigning Room or touching _objects, so one that breaks off
    /// halfway leaves both as they were. Listeners are called last, when the room, its players and
    /// its objects are all in place.
    /// </summary>
    private void JoinedRoom(ref NetReader r)
    {
        var created = r.Bool();
        var name = r.String();
        var open = r.Bool();
        var visible = r.Bool();
        var max = r.Byte();
        var props = r.Table();
        var lobbyKeys = r.StringArray(ushort.MaxValue, ushort.MaxValue);
        var me = r.Int();
        var host = r.Int();
        var room = new NetRoom(name, open, visible, max, props, lobbyKeys) { HostNumber = host };
        // Must come before ReadMembers: NetRoom.Add files a player under its current Number, so
        // LocalPlayer would otherwise be stored under its old one.
        LocalPlayer.Number = me;
        ReadMembers(ref r, room, me);

        int objectCount = r.UShort();
        var objects = new NetObject[objectCount];
        for (var i = 0; i < objectCount; i++)
            objects[i] = ReadObject(ref r, me);

        // The room's send ticks, so every player's states of a tick reach the service together.
        var age = r.Int() / 1_000_000.0;
        // The age arrives in millionths of a second and is turned into a start time on the local
        // clock: 2,500,000 received at local time 100 gives an epoch of 97.5.
        _streamEpoch = Settings.Clock() - age;
        _nextSend = NextSendTick(Settings.Clock());

        Room = room;
        InLobby = false;
        _nextSerial = 0;
        foreach (var obj in objects)
        {
            _objects[obj.Id] = obj;

            // Back in a room from scratch (the game was restarted): this player's own objects are still there.
            if (obj.IsMine)
            {
                _owned.Add(obj);
                // Leaves the counter at the highest serial among this player's own objects:
                // serials 3 and 7 give 7, none gives 0.
                _nextSerial = Math.Max(_nextSerial, NetObjectIds.Serial(obj.Id));
            }
        }
        if (created)
            Notify(l => l.OnRoomCreated());
        Notify(l => l.OnJoinedRoom());

        // Late joiners see what is already there, as if it had just been created.
        foreach (var obj in objects)
            Notify(l => l.OnObjectCreated(obj));
    }

    /// <summary>
    /// LocalPlayer is reused rather than replaced, so references the game holds to it stay valid.
    /// The away flag is read for every member to keep the reader aligned, though it is not applied
    /// to the local one.
    /// </summary>
    private void ReadMembers(ref NetReader r, NetRoom room, int me)
    {
        int members = r.UShort();
        for (var i = 0; i < members; i++)
        {
            var number = r.Int();
            var nick = r.String();
            var playerProps = r.Table();
            var away = r.Bool();
            if (number == me)
            {
                LocalPlayer.NickName = nick;
                LocalPlayer.Properties.MergeFrom(playerProps);
                room.Add(LocalPlayer);
            }
            else
            {
                room.Add(new RoomPlayer(number, nick, playerProps, isLocal: false) { IsAway = away });
            }
        }
    }

    private void LeftRoom()
    {
        if (Room is null)
            return;
        // Copied before ClearRoom, since the listeners are told about each object only after the
        // room has been cleared.
        var objects = _objects.Values.ToArray();
        ClearRoom();
        foreach (var obj in objects)
            Notify(l => l.OnObjectDestroyed(obj));
        Notify(l => l.OnLeftRoom());
        // OnReady is thus raised after each room left as well as after a welcome, so listeners
        // must expect it more than once per connection.
        Notify(l => l.OnReady());
    }

    private void Failed(ref NetReader r)
    {
        var op = (MessageKind)r.Byte();
        var code = (OperationError)r.Short();
        var text = r.String();
        _log.Warning($"the service refused {op}: {code}, {text}");
        // Only when no rename is left unanswered does _nickName fall back to the confirmed name.
        // With B and then C requested, B accepted and C refused, the count goes 2, 1, 0 and
        // _nickName becomes B. A refusal while another rename is pending changes nothing but the
        // count.
        if (op == MessageKind.SetNickName && _renamesInFlight > 0 && --_renamesInFlight == 0)
            _nickName = LocalPlayer.NickName;
        switch (op)
        {
            case MessageKind.CreateRoom: Notify(l => l.OnCreateRoomFailed(code, text)); break;
            case MessageKind.JoinRoom: Notify(l => l.OnJoinRoomFailed(code, text)); break;
            // Everything else, a refused rename included, ends up here under the name of its
            // message kind.
            default: Notify(l => l.OnOperationRefused(op.ToString(), code, text)); break;
        }
    }

    private void PlayerEntered(ref NetReader r)
    {
        var number = r.Int();
        var nick = r.String();
        var props = r.Table();
        if (Room is null)
            return;
        var player = new RoomPlayer(number, nick, props, isLocal: false);
        Room.Add(player);
        Notify(l => l.OnPlayerEntered(player));
    }

    private void PlayerLeft(int number)
    {
        if (Room?.GetPlayer(number) is not { } player)
            return;
        // Remove also clears player.Room, so IsHost is already false when the listener gets the
        // player. HostNumber stays as it was, so after the host leaves Room.Host is null until
        // HostChanged names another.
        Room.Remove(player);
        Notify(l => l.OnPlayerLeft(player));
    }

    private void HostChanged(int number)
    {
        if (Room is null)
            return;
        // Stored even if no such player is known; Room.Host looks the number up on each read, and
        // only the notification is skipped.
        Room.HostNumber = number;
        if (Room.GetPlayer(number) is { } host)
            Notify(l => l.OnHostChanged(host));
    }

    private void PlayerPropertiesChanged(int number, PropertyTable changes)
    {
        // Number 0 means the local player outside a room, so this also works while Room is null.
        var player = number == 0 || number == LocalPlayer.Number ? LocalPlayer : Room?.GetPlayer(number);
        if (player is null)
            return;
        // The listener receives just the changes; the merged result is in player.Properties.
        player.Properties.MergeFrom(changes);
        Notify(l => l.OnPlayerPropertiesChanged(player, changes));
    }

    private void RoomPropertiesChanged(PropertyTable changes)
    {
        if (Room is null)
            return;
        Room.Properties.MergeFrom(changes);
        Notify(l => l.OnRoomPropertiesChanged(changes));
    }

    /// <summary>
    /// Listeners get no callback for this; the game reads the flags from Room.
    /// </summary>
    private void RoomFlagsChanged(bool open, bool visible)
    {
        if (Room is null)
            return;
        Room.IsOpen = open;
        Room.IsVisible = visible;
    }

    private void NickNameChanged(int number, string nick)
    {
        var who = number == 0 || number == LocalPlayer.Number ? LocalPlayer : Room?.GetPlayer(number);
        if (who is not null)
            who.NickName = nick;
        // Settles one pending rename, the counterpart of the refusal in Failed. The check keeps
        // the count from going below zero when the name changes with no request pending.
        if (who == LocalPlayer && _renamesInFlight > 0)
            _renamesInFlight--;
    }

    private void EventRaised(byte code, int sender, object? content)
    {
        if (Room is not null)
            Notify(l => l.OnEvent(code, content, sender));
    }

    private void ObjectCreated(NetObject obj)
    {
        // An id already known, from the list in JoinedRoom for example, keeps its existing object
        // and is not announced twice.
        if (Room is null || _objects.ContainsKey(obj.Id))
            return;
        _objects[obj.Id] = obj;
        Notify(l => l.OnObjectCreated(obj));
    }

    private void ObjectDestroyed(int id)
    {
        if (!_objects.TryGetValue(id, out var gone))
            return;
        Forget(gone);
        Notify(l => l.OnObjectDestroyed(gone));
    }

    /// <summary>
    /// Runs the handler registered on the target object directly instead of going through the
    /// listeners. A call for an object this client does not know is dropped silently, while a
    /// missing handler is logged.
    /// </summary>
    private void RemoteCallReceived(ref NetReader r)
    {
        var id = r.Int();
        var sender = r.Int();
        var method = r.String();
        var args = r.Values(ushort.MaxValue);
        if (!_objects.TryGetValue(id, out var target))
            return;
        var handler = target.Handler(method);
        if (handler is null)
        {
            _log.Warning($"remote call {method} on {target} has no handler");
            return;
        }

        var call = new RemoteCall(target, method, sender, args);
        try
        {
            handler(call);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Game code runs inside the try, and Apply catches only malformed messages, so without
            // this catch a throwing handler would break out of message processing.
            _log.Error($"remote call {method} on {target} threw: {e}");
        }
    }

    // Objects announced by the service are other players', but for the room a rejoin from scratch brings: its
    // list holds this player's own (number <paramref name="me"/>) as well.
    private NetObject ReadObject(ref NetReader r, int me)
    {
        var id = r.Int();
        var owner = r.Int();
        var template = r.String();
        var position = r.Vector3();
        var rotation = r.Quaternion();
        // The test for 0 matters because ObjectCreated messages pass 0 for me: without it an
        // object with owner 0 would count as this player's. With me 3, only objects owned by 3 are
        // mine.
        return new NetObject(this, id, owner, template, position, rotation, isMine: owner == me && me != 0);
    }
}
