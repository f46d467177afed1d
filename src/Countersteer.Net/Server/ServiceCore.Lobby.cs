using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// The lobby: who is in which lobby, and the room lists they get (built once per interval, local rooms and
// the directory's rooms of other nodes alike).
public sealed partial class ServiceCore
{
    // Room-list updates built once per interval and handed out shard by shard.
    private readonly List<(string LobbyKey, byte[] Message)> _listUpdates = new();
    private readonly Dictionary<string, HashSet<Session>> _lobbies = new(StringComparer.Ordinal);
    private readonly HashSet<ServerRoom> _dirtyRooms = new();
    private readonly List<ServerRoom> _listScratch = new();
    private double _nextListFlush;
    private readonly List<RoomEntry> _published = new();
    private readonly List<RoomEntry> _remoteChanges = new();
    private readonly List<RoomEntry> _remoteScratch = new();

    private void JoinLobby(Session s)
    {
        if (s.Room is not null)
        {
            Fail(s, MessageKind.JoinLobby, OperationError.AlreadyInRoom, "leave the room before joining the lobby");
            return;
        }

        if (!s.InLobby)
        {
            s.InLobby = true;
            Lobby(s.LobbyKey).Add(s);
        }

        Begin(MessageKind.LobbyJoined);
        Send(s, reliable: true);

        // A newcomer gets the whole current list; later updates carry changes only.
        _listScratch.Clear();
        foreach (var room in _rooms.Values)
        {
            if (room.IsListed && room.LobbyKey == s.LobbyKey)
                _listScratch.Add(room);
        }

        _remoteScratch.Clear();
        _roomDirectory?.ListedRooms(s.AppId, s.GameVersion, _remoteScratch);
        WriteRoomList(_listScratch, _remoteScratch);
        Send(s, reliable: true);
    }

    private void LeaveLobby(Session s)
    {
        ExitLobby(s);
        Begin(MessageKind.LobbyLeft);
        Send(s, reliable: true);
    }

    // Builds each lobby's update once; every shard then hands it to its own lobby members.
    private void BuildRoomLists()
    {
        if (_roomDirectory is not null)
        {
            _remoteChanges.Clear();
            _roomDirectory.TakeChanges(_remoteChanges);
            _published.Clear();
            KeepLobbiesFollowed(_roomDirectory);
        }

        if (_dirtyRooms.Count == 0 && _remoteChanges.Count == 0)
        {
            _roomDirectory?.Publish(_published, LocalLoad());
            return;
        }

        var keys = _dirtyRooms.Select(r => r.LobbyKey)
            .Concat(_remoteChanges.Select(e => ServerRoom.LobbyKeyOf(e.AppId, e.GameVersion)))
            .Distinct(StringComparer.Ordinal)
            .ToArray();
        foreach (var key in keys)
        {
            _listScratch.Clear();
            foreach (var room in _dirtyRooms)
            {
                if (room.LobbyKey != key)
                    continue;
                var now = room.CurrentListing;
                var changed = now != room.LastReported;
                // The directory hears of a new room (even a hidden one) once, of every listing change, and of its end.
                if (_roomDirectory is not null && (changed || room.Published == room.Deleted))
                {
                    _published.Add(EntryOf(room));
                    room.Published = !room.Deleted;
                }

                if (!changed)
                    continue;
                room.LastReported = now;
                _listScratch.Add(room);
            }

            _remoteScratch.Clear();
            foreach (var entry in _remoteChanges)
            {
                if (ServerRoom.LobbyKeyOf(entry.AppId, entry.GameVersion) == key)
                    _remoteScratch.Add(entry);
            }

            if (_listScratch.Count + _remoteScratch.Count == 0 || !_lobbies.TryGetValue(key, out var members) || members.Count == 0)
                continue;
            WriteRoomList(_listScratch, _remoteScratch);
            _listUpdates.Add((key, _out.Written.ToArray()));
        }

        _dirtyRooms.Clear();
        _roomDirectory?.Publish(_published, LocalLoad());
    }

    // The directory follows a lobby only while someone asks about it: those sitting in one keep asking.
    private void KeepLobbiesFollowed(IRoomDirectory directory)
    {
        foreach (var members in _lobbies.Values)
        {
            foreach (var m in members)
            {
                directory.InLobby(m.AppId, m.GameVersion);
                break;
            }
        }
    }

    private void DeliverRoomLists(ServiceShard sh)
    {
        foreach (var (key, message) in _listUpdates)
        {
            if (!_lobbies.TryGetValue(key, out var members))
                continue;
            foreach (var m in members)
            {
                if (!m.Detached && ShardAt(m.Connection) == sh)
                {
                    // One message for the whole lobby, so it goes past Send: counted here.
                    m.ReliableSent++;
                    sh.Transport.Send(m.Connection & LocalMask, message, reliable: true);
                }
            }
        }
    }

    private void WriteRoomList(List<ServerRoom> rooms, List<RoomEntry> elsewhere)
    {
        Begin(MessageKind.RoomList);
        _out.UShort((ushort)(rooms.Count + elsewhere.Count));
        foreach (var room in rooms)
        {
            _out.String(room.Name);
            var listed = room.IsListed;
            _out.Bool(listed);
            _out.Bool(listed && room.Open);
            _out.Byte((byte)(listed ? room.Members.Count : 0));
            _out.Byte((byte)room.MaxPlayers);
            if (!listed)
                continue;
            var count = room.LobbyKeys.Count(room.Properties.ContainsKey);
            _out.UShort((ushort)count);
            foreach (var key in room.LobbyKeys)
            {
                if (!room.Properties.TryGetValue(key, out var value))
                    continue;
                _out.String(key);
                _out.Bytes(value);
            }
        }

        foreach (var entry in elsewhere)
        {
            var listed = entry.Listed && !entry.Removed;
            _out.String(entry.Name);
            _out.Bool(listed);
            _out.Bool(listed && entry.Open);
            _out.Byte((byte)(listed ? entry.Players : 0));
            _out.Byte((byte)entry.MaxPlayers);
            if (listed)
                _out.Bytes(entry.ListedProperties);
        }
    }

    // A room as the directory lists it, with its lobby-listed properties in the room list's layout.
    private RoomEntry EntryOf(ServerRoom room)
    {
        var w = new NetWriter(64);
        w.UShort((ushort)room.LobbyKeys.Count(room.Properties.ContainsKey));
        foreach (var key in room.LobbyKeys)
        {
            if (!room.Properties.TryGetValue(key, out var value))
                continue;
            w.String(key);
            w.Bytes(value);
        }

        return new RoomEntry(room.Name, room.AppId, room.GameVersion, _roomDirectory!.Self, room.IsListed, room.Open,
            room.Members.Count, room.MaxPlayers, w.Written.ToArray(), room.Deleted);
    }

    private HashSet<Session> Lobby(string key)
    {
        if (!_lobbies.TryGetValue(key, out var set))
            _lobbies[key] = set = new HashSet<Session>();
        return set;
    }

    private void ExitLobby(Session s)
    {
        if (!s.InLobby)
            return;
        s.InLobby = false;
        // An emptied set goes, so a stream of one-off game versions cannot grow the table.
        if (_lobbies.TryGetValue(s.LobbyKey, out var set) && set.Remove(s) && set.Count == 0)
            _lobbies.Remove(s.LobbyKey);
    }
}
