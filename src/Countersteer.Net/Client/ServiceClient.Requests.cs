using System.Numerics;
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

// What the game asks of the service: the lobby, rooms, properties, events, networked objects and remote calls.
// Each writes one message; the service's answer arrives as a notification (ServiceClient.Notifications).
public sealed partial class ServiceClient
{
    private int _nextSerial;

    /// <summary>Joins the lobby to receive room-list updates.</summary>
    public bool JoinLobby() => Simple(MessageKind.JoinLobby, needsRoom: false);

    /// <summary>Leaves the lobby.</summary>
    public bool LeaveLobby() => Simple(MessageKind.LeaveLobby, needsRoom: false);

    /// <summary>Creates a room and enters it; an empty name lets the service pick one.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!Ready("create a room"))
            return false;
        _lastRoomOperation = MessageKind.CreateRoom;
        Begin(MessageKind.CreateRoom);
        _out.String(name ?? "");
        _out.Bool(options.Visible);
        _out.Bool(options.Open);
        _out.Byte(options.MaxPlayers);
        _out.Table(options.Properties);
        _out.StringArray(options.LobbyKeys);
        return Send();
    }

    /// <summary>Joins a room by name.</summary>
    public bool JoinRoom(string name)
    {
        if (!Ready("join a room"))
            return false;
        _lastRoomOperation = MessageKind.JoinRoom;
        Begin(MessageKind.JoinRoom);
        _out.String(name);
        return Send();
    }

    /// <summary>Leaves the current room; <see cref="IServiceListener.OnLeftRoom"/> and then <see cref="IServiceListener.OnReady"/> follow.</summary>
    public bool LeaveRoom() => Simple(MessageKind.LeaveRoom, needsRoom: true);

    /// <summary>Publishes the local player's properties: merged by the service, then everybody in the room is told.</summary>
    public bool SetLocalProperties(PropertyTable changes) => SetPlayerProperties(LocalPlayer, changes);

    /// <summary>Publishes a player's properties. The service accepts only the local player's.</summary>
    public bool SetPlayerProperties(RoomPlayer player, PropertyTable changes)
    {
        if (!Ready("set player properties"))
            return false;
        Begin(MessageKind.SetPlayerProperties);
        _out.Int(player.IsLocal ? LocalPlayer.Number : player.Number);
        _out.Table(changes);
        return Send();
    }

    /// <summary>Publishes room properties (host only): merged, then everybody is told the changed keys.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoomCheck("set room properties"))
            return false;
        Begin(MessageKind.SetRoomProperties);
        _out.Table(changes);
        return Send();
    }

    /// <summary>Opens or closes the room to new players (host only).</summary>
    public bool SetRoomOpen(bool open) => SetFlags(1, open, false);

    /// <summary>Lists the room in the lobby or hides it (host only).</summary>
    public bool SetRoomVisible(bool visible) => SetFlags(2, false, visible);

    /// <summary>Raises an event in the room; the service stamps the sender's number.</summary>
    public bool RaiseEvent(byte code, object? content, Receivers receivers, bool reliable)
    {
        if (!InRoomCheck("raise an event"))
            return false;
        if (!NetValues.IsSupported(content))
        {
            _log.Error($"event {code} not raised: its content ({content!.GetType().Name}) cannot be sent");
            return false;
        }

        Begin(MessageKind.RaiseEvent);
        _out.Byte(code);
        _out.Byte((byte)receivers);
        _out.Bool(reliable);
        _out.Value(content);
        return Send(reliable);
    }

    /// <summary>Disconnects a player from the service (host only).</summary>
    public bool KickPlayer(RoomPlayer player)
    {
        if (!InRoomCheck("remove a player"))
            return false;
        Begin(MessageKind.KickPlayer);
        _out.Int(player.Number);
        return Send();
    }

    /// <summary>Creates a networked object owned by the local player; the others get a copy. Null when not in a room.</summary>
    public NetObject? CreateObject(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!InRoomCheck("create a networked object"))
            return null;
        if (_nextSerial >= NetObjectIds.MaxSerial)
        {
            _log.Error("no networked object created: this connection used up its object ids");
            return null;
        }

        var id = NetObjectIds.Compose(LocalPlayer.Number, ++_nextSerial);
        var obj = new NetObject(this, id, LocalPlayer.Number, templateName, position, rotation, isMine: true);
        _objects[id] = obj;
        _owned.Add(obj);
        Begin(MessageKind.CreateObject);
        _out.Int(id);
        _out.String(templateName);
        _out.Vector3(position);
        _out.Quaternion(rotation);
        Send();
        return obj;
    }

    /// <summary>Destroys a networked object the local player owns.</summary>
    public bool DestroyObject(NetObject netObject)
    {
        if (!InRoomCheck("destroy a networked object") || !netObject.IsAlive)
            return false;
        if (!netObject.IsMine)
        {
            _log.Error($"{netObject} not destroyed: only its owner may");
            return false;
        }

        Forget(netObject);
        Begin(MessageKind.DestroyObject);
        _out.Int(netObject.Id);
        return Send();
    }

    internal bool CallRemote(NetObject target, string method, Receivers receivers, object?[] arguments)
    {
        if (!InRoomCheck("call a remote procedure") || !target.IsAlive)
            return false;
        if (!Array.TrueForAll(arguments, NetValues.IsSupported))
        {
            _log.Error($"remote call {method} on {target} not sent: an argument cannot be sent");
            return false;
        }

        Begin(MessageKind.RemoteCall);
        _out.Int(target.Id);
        _out.Byte((byte)receivers);
        _out.String(method);
        _out.Values(arguments);
        return Send();
    }

    private bool SetFlags(byte mask, bool open, bool visible)
    {
        if (!InRoomCheck("set room flags"))
            return false;
        Begin(MessageKind.SetRoomFlags);
        _out.Byte(mask);
        _out.Bool(open);
        _out.Bool(visible);
        return Send();
    }
}
