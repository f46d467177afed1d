/*
 * Relays what a player does in its room, with each handler reading its message through ExpectEnd
 * before it looks at the session, so a malformed message throws before a reply goes out or state
 * changes. Acting on an existing object then goes through OwnedObject, which settles room, object
 * and owner in one place. A room's Objects table and the owner's OwnedObjects count have to move
 * together, here and when Enter and Exit reset the count. Replies are built in the shared _out, so
 * one message must be sent before the next Begin.
 */
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// Events, networked objects and remote calls on them: relayed to the room, each checked against its sender.
public sealed partial class ServiceCore
{
    private void RaiseEvent(Session s, ref NetReader r)
    {
        var code = r.Byte();
        var receivers = ReadReceivers(r.Byte());
        var reliable = r.Bool();
        // The value is stepped over and not decoded: the bytes between the two positions are
        // relayed as they came, and SkipValue only finds where they end.
        var contentStart = r.Position;
        r.SkipValue();
        var content = r.Slice(contentStart, r.Position);
        r.ExpectEnd();
        if (s.Room is null)
        {
            Fail(s, MessageKind.RaiseEvent, OperationError.NotInRoom, "events need a room");
            return;
        }

        // The sender number comes from the connection, never from the message.
        Begin(reliable ? MessageKind.Event : MessageKind.EventUnreliable);
        _out.Byte(code);
        _out.Int(s.Number);
        _out.Bytes(content);
        SendRoom(s.Room, receivers == Net.Receivers.Others ? s : null, reliable);
    }

    private void CreateObject(Session s, ref NetReader r)
    {
        var id = r.Int();
        var template = r.String(_limits.MaxNameBytes);
        var position = r.Vector3();
        var rotation = r.Quaternion();
        r.ExpectEnd();
        if (s.Room is not { } room)
        {
            Fail(s, MessageKind.CreateObject, OperationError.NotInRoom, "networked objects need a room");
            return;
        }

        // The id is chosen by the client, so it must carry the sender's own number, have a serial
        // other than 0 and not be in use in this room.
        if (NetObjectIds.Owner(id) != s.Number || NetObjectIds.Serial(id) == 0 || room.Objects.ContainsKey(id))
        {
            Refuse(s, MessageKind.CreateObject, OperationError.NotOwner, $"object id {id} is not free for player {s.Number}");
            // An id already in the table stands for a live object. If a player creates the same id
            // twice, the second request is refused without a rollback, which would otherwise
            // destroy its copy of the first.
            if (!room.Objects.ContainsKey(id))
                RollBackObject(s, id);
            return;
        }

        // With a limit of 50, the 50th object is accepted at a count of 49 and the 51st is refused
        // at a count of 50.
        if (s.OwnedObjects >= _limits.MaxObjectsPerPlayer)
        {
            Fail(s, MessageKind.CreateObject, OperationError.TooManyObjects, $"a player owns at most {_limits.MaxObjectsPerPlayer} objects");
            RollBackObject(s, id);
            return;
        }

        s.OwnedObjects++;
        var obj = new ServerObject(id, s.Number, template, position, rotation);
        room.Objects[id] = obj;
        Begin(MessageKind.ObjectCreated);
        WriteObject(obj);
        SendRoom(room, s, reliable: true);
    }

    // The client made the object the moment it asked; a refusal takes that copy back.
    private void RollBackObject(Session s, int id)
    {
        Begin(MessageKind.ObjectDestroyed);
        _out.Int(id);
        Send(s, reliable: true);
    }

    private void DestroyObject(Session s, ref NetReader r)
    {
        var id = r.Int();
        r.ExpectEnd();
        if (!OwnedObject(s, MessageKind.DestroyObject, id, "destroy", out var room))
            return;
        // OwnedObject has matched the owner with this session, so the count lowered next is the
        // one that CreateObject raised.
        room.Objects.Remove(id);
        s.OwnedObjects--;
        Begin(MessageKind.ObjectDestroyed);
        _out.Int(id);
        SendRoom(room, s, reliable: true);
    }

    private void RemoteCall(Session s, ref NetReader r)
    {
        var id = r.Int();
        var receivers = ReadReceivers(r.Byte());
        // Taken before the method name, so that the slice holds name and arguments together;
        // reading them only enforces the limits and finds the end.
        var methodStart = r.Position;
        r.String(_limits.MaxNameBytes);
        r.SkipValues(_limits.MaxRemoteArguments);
        var rest = r.Slice(methodStart, r.Position);
        r.ExpectEnd();
        if (!OwnedObject(s, MessageKind.RemoteCall, id, "call remote procedures of", out var room))
            return;
        Begin(MessageKind.RemoteCallReceived);
        _out.Int(id);
        _out.Int(s.Number);
        _out.Bytes(rest);
        SendRoom(room, receivers == Net.Receivers.Others ? s : null, reliable: true);
    }

    private bool OwnedObject(Session s, MessageKind op, int id, string action, out ServerRoom room)
    {
        // The out parameter needs a value on every return, so room is null when the session has
        // none; callers may use it only after true.
        room = s.Room!;
        if (s.Room is null)
        {
            Fail(s, op, OperationError.NotInRoom, "not in a room");
            return false;
        }

        if (!room.Objects.TryGetValue(id, out var obj))
        {
            Fail(s, op, OperationError.ObjectNotFound, $"no object {id} in the room");
            return false;
        }

        if (obj.Owner != s.Number)
        {
            Refuse(s, op, OperationError.NotOwner, $"tried to {action} object {id}; only its owner, player {obj.Owner}, may");
            return false;
        }

        return true;
    }

    /// <summary>
    /// A value other than 0 or 1 throws, which HandleStored turns into a violation for a stored
    /// message.
    /// </summary>
    private static Receivers ReadReceivers(byte value) => value switch
    {
        0 => Net.Receivers.Others,
        1 => Net.Receivers.All,
        _ => throw new MalformedMessageException($"receiver group {value}"),
    };

    /// <summary>
    /// ObjectCreated and the object list in RoomJoined share this layout, so a change of field
    /// order changes both messages.
    /// </summary>
    private void WriteObject(ServerObject o)
    {
        _out.Int(o.Id);
        _out.Int(o.Owner);
        _out.String(o.Template);
        _out.Vector3(o.Position);
        _out.Quaternion(o.Rotation);
    }
}
