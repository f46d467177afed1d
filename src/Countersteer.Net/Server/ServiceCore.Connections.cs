using System.Text;
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

// Connections: arrival and departure, the per-address and hello limits, the rate budget, the hello itself,
// the dispatch of every message kind, and the ways a connection ends (failure replies, violations, drops).
public sealed partial class ServiceCore
{
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private int _readyCount;
    private long _closedBeforeHello;
    private long _refusedAtConnect;
    private long _refusedBusy;

    // Lines about single connections (arrivals, departures, closes): a few per window are written, the
    // rest counted for the summary line, so a flood of clients that say hello and misbehave cannot fill a disk.
    private const int ConnectionLinesPerWindow = 20;
    private const double ConnectionLineWindow = 10;
    private double _lineWindowStart = double.NegativeInfinity;
    private int _linesInWindow;
    private long _linesHeldBack;

    // Called under the lobby lock.
    private bool MayLogConnection()
    {
        if (_now - _lineWindowStart >= ConnectionLineWindow)
        {
            _lineWindowStart = _now;
            _linesInWindow = 0;
        }

        if (_linesInWindow < ConnectionLinesPerWindow)
        {
            _linesInWindow++;
            return true;
        }

        _linesHeldBack++;
        return false;
    }
    private long _violations;

    // Goodbyes to offenders: a few per second carry the reason; past those an offender is dropped without
    // one, since over UDP a goodbye keeps the connection's state until the client answers or times out.
    private const int OffenderGoodbyesPerSecond = 10;
    private double _goodbyeWindowStart = double.NegativeInfinity;
    private int _goodbyesInWindow;

    // Called under the lobby lock.
    private bool MaySayGoodbye()
    {
        if (_now - _goodbyeWindowStart >= 1)
        {
            _goodbyeWindowStart = _now;
            _goodbyesInWindow = 0;
        }

        return _goodbyesInWindow++ < OffenderGoodbyesPerSecond;
    }

    // Written once: a flood of silent connections would otherwise build it for each one dropped, and over UDP it is never sent.
    private string? _helloTimeoutReason;

    // The queue is in connection order, so the ones past their time are at its head.
    private void ExpirePending(ServiceShard sh, double now)
    {
        while (sh.Pending.TryPeek(out var oldest) && (!IsPending(oldest) || now - oldest.ConnectedAt > _options.HelloTimeout))
        {
            sh.Pending.Dequeue();
            if (IsPending(oldest))
                DropPending(oldest, DisconnectCause.ClientTimeout, _helloTimeoutReason ??= $"no hello within {_options.HelloTimeout:0.#} s", goodbye: false);
        }
    }

    // Clients told to move here count on top of the shard's budget for silent connections: a burst of moves
    // must not push each other (or newcomers) out.
    private int PendingBudget(ServiceShard sh) => _limits.MaxPendingConnections + _shardArriving[sh.Index];

    /// <inheritdoc/>
    public bool AdmitsConnection()
    {
        lock (_shards[0].Lock)
            return Admits(_shards[0]);
    }

    // A full shard takes a newcomer only when its oldest silent connection has had time to say hello and can
    // make way; until then the newcomer is told to come back (a burst of players all get in, a little apart).
    private bool Admits(ServiceShard sh)
    {
        AdvanceClock(sh);
        lock (_lobbyLock)
        {
            while (sh.Pending.TryPeek(out var head) && !IsPending(head))
                sh.Pending.Dequeue();
            if (sh.PendingCount < PendingBudget(sh) || (sh.Pending.TryPeek(out var oldest) && sh.Now - oldest.ConnectedAt >= _options.HelloGrace))
                return true;
            _refusedBusy++;
            return false;
        }
    }

    /// <inheritdoc/>
    public void OnConnected(int connection, string remote)
    {
        lock (_shards[0].Lock)
            Connected(_shards[0], connection, remote);
    }

    private void Connected(ServiceShard sh, int connection, string remote)
    {
        AdvanceClock(sh);
        lock (_lobbyLock)
        {
            _now = Math.Max(_now, sh.Now);

            // Refusals before a hello are counted, not logged: a flood of them would otherwise flood the log.
            var address = AddressOf(remote);
            _perAddress.TryGetValue(address, out var fromAddress);
            if (fromAddress - _movingFrom.GetValueOrDefault(address) >= _limits.MaxConnectionsPerAddress)
            {
                _refusedAtConnect++;
                sh.Transport.Close(connection & LocalMask, DisconnectCause.TooManyFromAddress, $"the service takes at most {_limits.MaxConnectionsPerAddress} connections from one address");
                return;
            }

            // Silent connections get their own small budget on each shard, so they cannot keep players out; the oldest makes way.
            while (sh.PendingCount >= PendingBudget(sh) && sh.Pending.TryDequeue(out var oldest))
            {
                if (IsPending(oldest))
                    DropPending(oldest, DisconnectCause.ClientTimeout, "no hello before newer connections needed the room", goodbye: false);
            }

            var s = new Session(connection, remote, address, _now);
            sh.Sessions[connection] = s;
            _perAddress[address] = fromAddress + 1;
            sh.Pending.Enqueue(s);
            sh.PendingCount++;
        }
    }

    private void AdvanceClock(ServiceShard sh)
    {
        if (_options.Clock is { } clock)
            sh.Now = Math.Max(sh.Now, clock());
    }

    // Connection numbers come back into use, so the session itself must still be the one registered.
    private bool IsPending(Session s) => !s.Ready && !s.Removed && ShardAt(s.Connection).Sessions.TryGetValue(s.Connection, out var current) && current == s;

    // The network address without the port, so one machine's connections count together.
    private static string AddressOf(string remote) =>
        System.Net.IPEndPoint.TryParse(remote, out var endPoint) && remote.Contains(':', StringComparison.Ordinal)
            ? endPoint.Address.ToString()
            : remote;

    /// <inheritdoc/>
    public void OnDisconnected(int connection, DisconnectCause cause)
    {
        lock (_shards[0].Lock)
            Disconnected(_shards[0], connection, cause);
    }

    private void Disconnected(ServiceShard sh, int connection, DisconnectCause cause)
    {
        lock (_lobbyLock)
        {
            if (!sh.Sessions.TryGetValue(connection, out var s))
                return;

            // A client on its way to another shard closes its old connection; the session waits for it there.
            if (s.Ticket != 0)
            {
                sh.Sessions.Remove(connection);
                s.Detached = true;
                return;
            }

            if (s.Ready && s.Room is not null && s.RejoinTicket != UInt128.Zero && LinkLost(cause))
            {
                HoldSeat(sh, s, cause);
                return;
            }

            if (s.Ready && MayLogConnection())
                _log.Info($"{s} disconnected: {cause}");
            Remove(s);
        }
    }

    /// <inheritdoc/>
    public void OnOversizedMessage(int connection, long bytesAtLeast)
    {
        lock (_shards[0].Lock)
            Oversized(_shards[0], connection, bytesAtLeast);
    }

    private void Oversized(ServiceShard sh, int connection, long bytesAtLeast)
    {
        if (sh.Sessions.TryGetValue(connection, out var s))
            Violation(s, $"message of at least {bytesAtLeast} bytes, the limit is {_limits.MaxMessageBytes}");
    }

    /// <inheritdoc/>
    public void OnMessage(int connection, ReadOnlySpan<byte> message)
    {
        lock (_shards[0].Lock)
            Received(_shards[0], connection, message);
    }

    // Runs under the shard's lock. States of a session in a room are relayed without the lobby lock;
    // every other message takes it.
    private void Received(ServiceShard sh, int connection, ReadOnlySpan<byte> message)
    {
        AdvanceClock(sh);
        if (!sh.Sessions.TryGetValue(connection, out var s))
            return;
        sh.MessagesIn++;
        sh.BytesIn += message.Length;
        if (message.Length > _limits.MaxMessageBytes)
        {
            Violation(s, $"message of {message.Length} bytes, the limit is {_limits.MaxMessageBytes}");
            return;
        }

        var stream = message.Length > 0 && message[0] is (byte)MessageKind.StreamState or (byte)MessageKind.StreamStates;
        if (OverRate(sh, s, message, stream))
            return;

        try
        {
            var reader = new NetReader(message, _decode);
            if (stream && s.Ready)
            {
                Stream(sh, s, ref reader);
            }
            else
            {
                lock (_lobbyLock)
                {
                    _now = Math.Max(_now, sh.Now);
                    Handle(s, ref reader, message);
                }
            }

            SendHeldBatches(sh);
        }
        catch (MalformedMessageException e)
        {
            Violation(s, "malformed message: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"internal error on a message of {s}: {e}");
            Violation(s, "message could not be handled");
        }
    }

    // Counts the message against the sender's budgets for the current second; true when it broke one (and was dropped).
    // States have their own budget: their rate follows the send rate and the objects owned.
    private bool OverRate(ServiceShard sh, Session s, ReadOnlySpan<byte> message, bool stream)
    {
        if (sh.Now - s.RateWindowStart >= 1)
        {
            s.RateWindowStart = sh.Now;
            s.RateCount = 0;
            s.StateCount = 0;
        }

        if (stream)
        {
            s.StateCount += message[0] == (byte)MessageKind.StreamStates && message.Length > 1 ? Math.Max(1, (int)message[1]) : 1;
            if (s.StateCount > _limits.MaxStatesPerSecond)
            {
                Violation(s, $"more than {_limits.MaxStatesPerSecond} states in one second");
                return true;
            }
        }
        else if (++s.RateCount > _limits.MaxMessagesPerSecond)
        {
            Violation(s, $"more than {_limits.MaxMessagesPerSecond} messages in one second");
            return true;
        }

        return false;
    }

    private void Handle(Session s, ref NetReader r, ReadOnlySpan<byte> message)
    {
        var kind = r.Kind();
        if (!s.Ready && kind is not (MessageKind.Hello or MessageKind.Resume or MessageKind.Rejoin))
            throw new MalformedMessageException($"{kind} before hello");
        switch (kind)
        {
            case MessageKind.Hello: Hello(s, ref r); break;
            case MessageKind.Resume: Resume(s, ref r); break;
            case MessageKind.Rejoin: Rejoin(s, ref r); break;
            case MessageKind.StreamState or MessageKind.StreamStates: Stream(ShardAt(s.Connection), s, ref r); break;
            case MessageKind.SetNickName: SetNickName(s, ref r); break;
            case MessageKind.JoinLobby: r.ExpectEnd(); JoinLobby(s); break;
            case MessageKind.LeaveLobby: r.ExpectEnd(); LeaveLobby(s); break;
            case MessageKind.CreateRoom: CreateRoom(s, ref r, message); break;
            case MessageKind.JoinRoom: JoinRoom(s, ref r, message); break;
            case MessageKind.LeaveRoom: r.ExpectEnd(); LeaveRoom(s); break;
            case MessageKind.SetPlayerProperties: SetPlayerProperties(s, ref r); break;
            case MessageKind.SetRoomProperties: SetRoomProperties(s, ref r); break;
            case MessageKind.SetRoomFlags: SetRoomFlags(s, ref r); break;
            case MessageKind.RaiseEvent: RaiseEvent(s, ref r); break;
            case MessageKind.KickPlayer: Kick(s, ref r); break;
            case MessageKind.CreateObject: CreateObject(s, ref r); break;
            case MessageKind.DestroyObject: DestroyObject(s, ref r); break;
            case MessageKind.RemoteCall: RemoteCall(s, ref r); break;
            case MessageKind.ClockRequest: ClockRequest(s, ref r); break;
            default: throw new MalformedMessageException($"unknown message kind {(byte)kind}");
        }
    }

    private void Hello(Session s, ref NetReader r)
    {
        if (s.Ready)
            throw new MalformedMessageException("second hello");
        var protocol = r.UShort();
        if (protocol != ProtocolInfo.Version)
        {
            Drop(s, DisconnectCause.IncompatibleProtocol, $"client speaks protocol {protocol}, the service speaks {ProtocolInfo.Version}");
            return;
        }

        var appId = r.String(_limits.MaxNameBytes);
        var gameVersion = r.String(_limits.MaxNameBytes);
        var nick = r.String(_limits.MaxNameBytes);
        r.ExpectEnd();
        if (HasControl(nick))
            throw new MalformedMessageException("nick name holds control characters");
        if (!ServesApp(appId))
        {
            Drop(s, DisconnectCause.InvalidApplication, $"application '{appId}' is not served here");
            return;
        }

        if (!ServesVersion(gameVersion))
        {
            Drop(s, DisconnectCause.IncompatibleGameVersion, $"game version '{gameVersion}' differs from the service's '{_options.GameVersion}'");
            return;
        }

        if (AtMaxCcu)
        {
            // Throttled like the other lines about single connections: a full service meets floods of hellos.
            if (MayLogConnection())
                _log.Warning($"refused {s} from {s.Remote}: max CCU of {_limits.MaxConnections} reached");
            DropAtMaxCcu(s);
            return;
        }

        s.AppId = appId;
        s.GameVersion = gameVersion;
        s.NickName = nick;
        s.Ready = true;
        ShardAt(s.Connection).PendingCount--;
        _readyCount++;
        if (MayLogConnection())
            _log.Info($"{s} connected from {s.Remote}, app '{appId}' version '{gameVersion}'");
        Begin(MessageKind.Welcome);
        _out.UShort(ProtocolInfo.Version);
        _out.UShort((ushort)_limits.MaxStreamBytes);
        Send(s, reliable: true);
    }

    // The rules of a hello, which a client handed over from another node is held to as well.
    private bool ServesApp(string appId) => _options.AppId is null || appId == _options.AppId;

    private bool ServesVersion(string gameVersion) => _options.GameVersion is null || gameVersion == _options.GameVersion;

    private bool FitsName(string text) => Encoding.UTF8.GetByteCount(text) <= _limits.MaxNameBytes;

    private bool AtMaxCcu => _readyCount >= _limits.MaxConnections;

    private void DropAtMaxCcu(Session s) =>
        Drop(s, DisconnectCause.MaxCcuReached, $"the service serves its maximum of {_limits.MaxConnections} users", quiet: true);

    // The shard's clock, read as the message was taken in, so the client can put the answer's travel time in the middle.
    private void ClockRequest(Session s, ref NetReader r)
    {
        var sent = r.Double();
        r.ExpectEnd();
        Begin(MessageKind.ClockReply);
        _out.Double(sent);
        _out.Double(ShardAt(s.Connection).Now);
        if (!s.Detached && !s.Away)
            TransportOf(s.Connection).Send(s.Connection & LocalMask, _out.Written, reliable: false);
    }

    private void SetNickName(Session s, ref NetReader r)
    {
        var nick = r.String(_limits.MaxNameBytes);
        r.ExpectEnd();
        if (NameProblem(nick, s.Room, s) is { } problem)
        {
            Fail(s, MessageKind.SetNickName, OperationError.InvalidName, problem);
            return;
        }

        s.NickName = nick;
        Begin(MessageKind.NickNameChanged);
        _out.Int(s.Number);
        _out.String(nick);
        if (s.Room is null)
            Send(s, reliable: true);
        else
            SendRoom(s.Room, null, reliable: true);
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                return true;
        }

        return false;
    }

    // Nick names hold no control characters and are unique within a room, ignoring case, so players can tell each other apart.
    private static string? NameProblem(string nick, ServerRoom? room, Session self)
    {
        if (HasControl(nick))
            return "nick names may not hold control characters";
        if (room is null)
            return null;
        foreach (var m in room.Members)
        {
            if (m != self && string.Equals(m.NickName, nick, StringComparison.OrdinalIgnoreCase))
                return $"player {m.Number} of room '{room.Name}' is called '{m.NickName}' already";
        }

        return null;
    }

    private void Fail(Session s, MessageKind op, OperationError code, string text)
    {
        Begin(MessageKind.OperationFailed);
        _out.Byte((byte)op);
        _out.Short((short)code);
        _out.String(text);
        Send(s, reliable: true);
    }

    // An authority breach: refused, logged, and reported back; the connection stays.
    private void Refuse(Session s, MessageKind op, OperationError code, string text)
    {
        _log.Warning($"refused {op} from {s}: {text}");
        Fail(s, op, code, text);
    }

    // Called with the session's shard lock held, from the relay path as well, so it takes the lobby lock itself.
    private void Violation(Session s, string reason)
    {
        lock (_lobbyLock)
        {
            if (s.Removed)
                return;
            _violations++;
            var goodbye = MaySayGoodbye();
            if (s.Ready)
            {
                if (MayLogConnection())
                    _log.Warning($"closing {s} from {s.Remote}: {reason}");
                Drop(s, DisconnectCause.ProtocolViolation, reason, quiet: true, goodbye);
            }
            else
            {
                DropPending(s, DisconnectCause.ProtocolViolation, reason, goodbye);
            }
        }
    }

    // A connection that never said hello: closed and counted, with no line of its own. A silent one goes
    // without a goodbye, whose wait for an answer would keep its state in the transport.
    private void DropPending(Session s, DisconnectCause cause, string reason, bool goodbye = true)
    {
        _closedBeforeHello++;
        Drop(s, cause, reason, quiet: true, goodbye);
    }

    private void Drop(Session s, DisconnectCause cause, string reason, bool quiet = false, bool goodbye = true)
    {
        if (!quiet && MayLogConnection())
            _log.Info($"closing {s} from {s.Remote}: {cause}, {reason}");
        // Neither a session between shards nor a held seat has a connection: its old number may be someone else's.
        var detached = s.Detached || s.Away;
        Remove(s);
        if (detached)
            return;
        if (goodbye)
            TransportOf(s.Connection).Close(s.Connection & LocalMask, cause, reason);
        else
            TransportOf(s.Connection).Abandon(s.Connection & LocalMask, cause, reason);
    }

    private void Remove(Session s)
    {
        if (s.Removed)
            return;
        s.Removed = true;
        var home = ShardAt(s.Connection);
        if (home.Sessions.TryGetValue(s.Connection, out var current) && current == s)
            home.Sessions.Remove(s.Connection);
        EndTicket(s);
        s.ClearBatch();
        if (s.Ready)
            _readyCount--;
        else
            home.PendingCount--;
        UncountAddress(s);
        s.Away = false;
        Exit(s);
        ExitLobby(s);
        Forget(s.Properties);
    }
}
