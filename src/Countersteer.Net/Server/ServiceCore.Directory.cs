using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// The room directory of a service on several nodes: placing a room, finding one by name, handing a session
// to another node and taking one over from it. Its replies come from its own threads and run in RunReplies.
public sealed partial class ServiceCore
{
    private readonly IRoomDirectory? _roomDirectory;
    // The directory's replies, from its threads, run at the start of the next tick.
    private readonly ConcurrentQueue<(Session Session, Action Run)> _replies = new();

    private int LocalLoad()
    {
        var load = 0;
        for (var i = 0; i < _shardPlayers.Length; i++)
            load += _shardPlayers[i] + _shardArriving[i];
        return load;
    }

    // Reserves the name for the node the directory picks, then creates here or sends the creator there.
    private void PlaceOnNode(Session s, string name, bool claim, ReadOnlySpan<byte> message)
    {
        var directory = _roomDirectory!;
        var operation = message.ToArray();
        var node = directory.PlaceRoom(LocalLoad());
        void Placed(bool? free) => _replies.Enqueue((s, () =>
        {
            if (s.Removed || s.Room is not null)
                return;
            if (free is null)
                Fail(s, MessageKind.CreateRoom, OperationError.ShardUnreachable, "the room directory could not be reached");
            else if (free == false)
                Fail(s, MessageKind.CreateRoom, OperationError.RoomNameTaken, $"a room named '{name}' exists already");
            else if (node.Node == directory.Self.Node)
                RunChecked(s, operation);
            else
                HandOffTo(s, node, operation);
        }
        ));
        if (claim)
            directory.Claim(name, s.AppId, s.GameVersion, node, Placed);
        else
            Placed(true);
    }

    // A room not held here may be on another node; the client is sent there, where the join runs for real.
    private void FindOnNodes(Session s, string name, ReadOnlySpan<byte> message)
    {
        var directory = _roomDirectory!;
        var operation = message.ToArray();
        directory.Find(name, entry => _replies.Enqueue((s, () =>
        {
            if (s.Removed || s.Room is not null)
                return;
            if (entry is null || entry.Removed || entry.Node.Node == directory.Self.Node)
                RunChecked(s, operation);
            else if (entry.AppId != s.AppId || entry.GameVersion != s.GameVersion)
                Fail(s, MessageKind.JoinRoom, OperationError.GameVersionMismatch,
                    $"room '{name}' runs game version '{entry.GameVersion}', this client runs '{s.GameVersion}'");
            else if (entry.Listed && !entry.Open)
                Fail(s, MessageKind.JoinRoom, OperationError.RoomClosed, $"room '{name}' is closed");
            else if (entry.Listed && entry.Players >= entry.MaxPlayers)
                Fail(s, MessageKind.JoinRoom, OperationError.RoomFull, $"room '{name}' is full ({entry.MaxPlayers} players)");
            else
                HandOffTo(s, entry.Node, operation);
        }
        )), () => _replies.Enqueue((s, () =>
        {
            if (!s.Removed && s.Room is null)
                Fail(s, MessageKind.JoinRoom, OperationError.ShardUnreachable, "the room directory could not be reached");
        }
        )));
    }

    // Runs a room operation the directory has cleared, as if it had just arrived.
    private void RunChecked(Session s, byte[] operation)
    {
        s.DirectoryChecked = true;
        try
        {
            HandleStored(s, operation);
        }
        finally
        {
            s.DirectoryChecked = false;
        }
    }

    // A message kept from earlier (held over a move, or waiting on the directory), handled as if it had just arrived.
    private void HandleStored(Session s, byte[] operation)
    {
        try
        {
            var r = new NetReader(operation, _decode);
            Handle(s, ref r, operation);
        }
        catch (MalformedMessageException e)
        {
            Violation(s, "malformed message: " + e.Message);
        }
    }

    // The session goes to the directory for the other node to collect; once it is there the client is told to move.
    private void HandOffTo(Session s, NodeAddress node, byte[] operation)
    {
        var ticket = NewTicket();
        var properties = new NetWriter(64);
        s.Properties.WriteTo(properties);
        var handOff = new SessionHandOff(ticket, node.Node, s.AppId, s.GameVersion, s.NickName, properties.Written.ToArray(), operation, s.InLobby, s.Address);
        _roomDirectory!.HandOff(handOff, stored => _replies.Enqueue((s, () =>
        {
            if (s.Removed)
                return;
            if (!stored)
            {
                Fail(s, (MessageKind)operation[0], OperationError.ShardUnreachable, $"the room's node {node.Node} could not be reached");
                return;
            }

            _log.Info($"{s} sent to node {node.Node} at {node.Host}:{node.Port}");
            Begin(MessageKind.MoveToShard);
            _out.String(node.Host);
            _out.Int(node.Port);
            _out.Int((int)(ticket >> 32));
            _out.Int((int)ticket);
            Send(s, reliable: true);
        }
        )));
    }

    // A client from another node presented its ticket: it becomes a session here, checked as a hello would be,
    // and its room operation runs under this node's limits.
    private void Arrive(Session fresh, SessionHandOff? handOff)
    {
        if (!IsPending(fresh))
            return;
        if (HandOffRefused(fresh, handOff))
            return;

        fresh.AppId = handOff.AppId;
        fresh.GameVersion = handOff.GameVersion;
        fresh.NickName = handOff.NickName;
        fresh.Ready = true;
        fresh.Arriving = false;
        ShardAt(fresh.Connection).PendingCount--;
        _readyCount++;
        try
        {
            var r = new NetReader(handOff.PlayerProperties, _decode);
            r.EncodedTable(_limits.MaxTableEntries, _limits.MaxKeyBytes, _changes);
            r.ExpectEnd();
        }
        catch (MalformedMessageException e)
        {
            Violation(fresh, "handed-off properties: " + e.Message);
            return;
        }

        if (StoredTooBig(fresh.Properties, _limits.MaxStoredBytesPerPlayer) is { } tooBig)
        {
            Violation(fresh, "player properties " + tooBig);
            return;
        }

        if (OverServiceBudget(fresh.Properties))
        {
            Drop(fresh, DisconnectCause.ConnectionRejected, "the service's memory budget is used up");
            return;
        }

        Store(fresh.Properties);
        if (handOff.InLobby)
        {
            fresh.InLobby = true;
            Lobby(fresh.LobbyKey).Add(fresh);
        }

        _log.Info($"{fresh} arrived from another node, app '{fresh.AppId}' version '{fresh.GameVersion}'");
        Begin(MessageKind.Resumed);
        Send(fresh, reliable: true);
        // A move that carries no room operation (only the lobby) has nothing more to run.
        if (handOff.Operation.Length > 0)
            RunChecked(fresh, handOff.Operation);
    }

    // The checks a hello would make, on what the other node sends; true when the arrival was refused (and closed).
    private bool HandOffRefused(Session fresh, [NotNullWhen(false)] SessionHandOff? handOff)
    {
        if (handOff is null || handOff.ClientAddress != fresh.Address)
        {
            DropPending(fresh, DisconnectCause.ConnectionRejected, "no such move to this node");
            return true;
        }

        // What the other node sends is held to the rules of a hello, as if the client had said it here.
        if (!FitsName(handOff.NickName) || HasControl(handOff.NickName) || !FitsName(handOff.AppId) || !FitsName(handOff.GameVersion))
        {
            _log.Warning($"{fresh}: refused a hand-off from another node whose nick name, application id or game version breaks the rules of a hello");
            DropPending(fresh, DisconnectCause.ConnectionRejected, "the handed-over session breaks the rules of a hello");
            return true;
        }

        if (!ServesApp(handOff.AppId) || !ServesVersion(handOff.GameVersion))
        {
            Drop(fresh, DisconnectCause.IncompatibleGameVersion, $"application '{handOff.AppId}' version '{handOff.GameVersion}' is not served here");
            return true;
        }

        if (AtMaxCcu)
        {
            DropAtMaxCcu(fresh);
            return true;
        }

        return false;
    }
}
