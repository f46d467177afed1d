/*
 * Takes in client messages, keeps sessions, lobbies, rooms and objects up to date from them, and
 * passes the results on to the other players of a room. A transport callback locks its shard and
 * calls Received, which sends state messages to the streaming methods and other kinds through
 * Handle under the lobby lock. Replies are built in one shared writer, so Begin, the writes and
 * the Send belong together under that lock. States are gathered into one datagram per receiver
 * instead, sent when complete, full or held long enough. Tick and Relay, called by the host, do
 * what no message triggers: time-outs, room lists, directory replies and moves between shards. A
 * create or join may run more than once, as it is stored and handled again after a directory
 * answer or a move.
 */
using System.Collections.Concurrent;
using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Server;

/// <summary>The room relay service, independent of the transport. It may serve through several transports
/// (shards): the first is the lobby's address, every room lives wholly on one shard, and a client that creates
/// or joins a room elsewhere is handed that shard's address and moves there. Each shard's transport may call
/// in from its own threads: a relayed state takes only its shard's lock, everything else that shard's lock and
/// then the lobby lock (lobbies, room names, limits). <see cref="Tick"/> and <see cref="Relay"/> may be
/// called from one more thread; a single-threaded caller (tests) needs no locks of its own.</summary>
public sealed class ServiceCore : IServerTransportHandler
{
    // A connection's number is its transport's number for it, with the shard in the top byte.
    private const int ShardShift = 24;
    /// <summary>
    /// Keeps the low 24 bits, the number the transport itself knows. Connection 5 of shard 2 is
    /// 0x02000005 here: shifting right by 24 gives shard 2, and the mask gives back 5. Transport
    /// calls need the masked number, the session tables the full one.
    /// </summary>
    private const int LocalMask = (1 << ShardShift) - 1;

    /// <summary>
    /// Indexed by shard number and not changed after construction, so the array itself is read
    /// without a lock; what a shard holds is guarded by that shard's Lock.
    /// </summary>
    private readonly ServiceShard[] _shards;
    // Guards the directory: lobbies, room names, tickets, limits and every change to a room's or a session's
    // membership. Taken after a shard's lock, never before one.
    private readonly object _lobbyLock = new();
    /// <summary>
    /// Players in rooms for each shard, raised in Enter and lowered in Exit. Together with
    /// _shardArriving it is the load that decides where a new room goes.
    /// </summary>
    private readonly int[] _shardPlayers;
    /// <summary>
    /// Tickets out for each shard: raised in MoveToShard, lowered in EndTicket. A path that dropped
    /// a ticket without EndTicket would leave its shard looking busier than it is.
    /// </summary>
    private readonly int[] _shardArriving;
    /// <summary>
    /// The session behind each ticket for a move between this core's shards. Tickets for a move to
    /// another node are not entered here, which is how Resume tells the two apart.
    /// </summary>
    private readonly Dictionary<long, Session> _tickets = new();
    /// <summary>
    /// Tickets in the order they were issued, for expiry. A ticket that has been used or replaced
    /// stays queued until its time is up and is then skipped by ExpireTickets.
    /// </summary>
    private readonly Queue<(long Ticket, double IssuedAt)> _ticketQueue = new();
    // Moves whose new connection has presented its ticket; finished by the host's loop, which may take two shards' locks.
    private readonly Queue<(Session Fresh, long Ticket)> _arrivals = new();
    /// <summary>
    /// The length of _arrivals, written under the lobby lock but read without it, so that
    /// FinishArrivals can return at once when there is nothing to do.
    /// </summary>
    private int _arrivalsWaiting;
    // Room-list updates built once per interval and handed out shard by shard.
    private readonly List<(string LobbyKey, byte[] Message)> _listUpdates = new();
    /// <summary>
    /// Counts the rooms created here, only to give each a different offset for its stream epoch.
    /// </summary>
    private int _roomSerial;
    /// <summary>
    /// Seconds that must pass between two timing reports to the same session.
    /// </summary>
    private const double TimingReportInterval = 2;
    private readonly ServiceOptions _options;
    private readonly ServiceLimits _limits;
    private readonly NetLog _log;
    private readonly DecodeLimits _decode;
    /// <summary>
    /// Rooms held by this core, by exact name. Names are shared by all application ids and game
    /// versions, so a join can find a room of another game and must compare both.
    /// </summary>
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Lobby members by application id and game version together. Sets are made by Lobby when first
    /// needed and removed by ExitLobby when empty.
    /// </summary>
    private readonly Dictionary<string, HashSet<Session>> _lobbies = new(StringComparer.Ordinal);
    /// <summary>
    /// Rooms that may look different to a lobby since the last list was built. A closed room is
    /// already gone from _rooms, so this set is what keeps it until its end has been reported.
    /// </summary>
    private readonly HashSet<ServerRoom> _dirtyRooms = new();
    private readonly List<ServerRoom> _listScratch = new();
    /// <summary>
    /// The one writer for messages built under the lobby lock. Each Begin wipes it, so a message
    /// must be sent or copied before the next one starts. The streaming path does not hold that
    /// lock and must not use it.
    /// </summary>
    private readonly NetWriter _out = new(1024);
    /// <summary>
    /// The property table decoded last. StoredTooBig, OverServiceBudget and Store all work on it
    /// without taking it as a parameter, so no other table may be decoded between the check and the
    /// Store.
    /// </summary>
    private readonly List<(string Key, byte[] Value)> _changes = new();
    /// <summary>
    /// The sum of the stored bytes of room and player properties. It stays right only while tables
    /// are changed through Store and Forget.
    /// </summary>
    private long _storedBytes;
    /// <summary>
    /// Open connections for each network address. An address whose last connection goes is removed,
    /// so a missing entry means zero.
    /// </summary>
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    /// <summary>
    /// Sessions past their hello on all shards, those between two shards included. Compared with
    /// MaxConnections before another is let in.
    /// </summary>
    private int _readyCount;
    private long _closedBeforeHello;
    private long _refusedAtConnect;
    // The directory's clock: the latest of the shards' clocks it has seen.
    private double _now;
    private double _nextListFlush;
    private long _violations;
    /// <summary>
    /// Null when the service runs on a single node; every step that involves other nodes is then
    /// skipped.
    /// </summary>
    private readonly IRoomDirectory? _roomDirectory;
    // The directory's replies, from its threads, run at the start of the next tick.
    private readonly ConcurrentQueue<(Session Session, Action Run)> _replies = new();
    private readonly List<RoomEntry> _published = new();
    private readonly List<RoomEntry> _remoteChanges = new();
    private readonly List<RoomEntry> _remoteScratch = new();

    /// <summary>Creates a core that serves through <paramref name="transport"/>; call <see cref="Start"/> next.</summary>
    public ServiceCore(IServerTransport transport, ServiceOptions? options = null, NetLog? log = null)
        : this(new[] { transport }, new[] { 0 }, options, log)
    {
    }

    /// <summary>Creates a core that serves through several transports; <paramref name="ports"/> holds the port
    /// each one listens on, which a client is told when it moves there (the host stays the one it connected to).</summary>
    public ServiceCore(IReadOnlyList<IServerTransport> shards, IReadOnlyList<int> ports, ServiceOptions? options = null, NetLog? log = null)
    {
        // The shard number sits in the top byte of a signed int. With 127 shards the highest index
        // is 126, which leaves the number positive; an index of 128 would set the sign bit, and
        // shifting right would give a negative index.
        if (shards.Count is < 1 or > 127 || ports.Count != shards.Count)
            throw new ArgumentException("between 1 and 127 shards, each with its port", nameof(shards));
        _shards = shards.Select((t, i) => new ServiceShard(i, t, ports[i])).ToArray();
        _shardPlayers = new int[_shards.Length];
        _shardArriving = new int[_shards.Length];
        _options = options ?? new ServiceOptions();
        _limits = _options.Limits;
        // Limits are checked before anything is served; a null result means they are usable, any
        // text becomes the exception's message.
        var problem = _limits.Validate();
        if (problem is not null)
            throw new ArgumentException("Service limits: " + problem, nameof(options));
        _log = log ?? NetLog.None;
        _roomDirectory = _options.Directory;
        _decode = new DecodeLimits(_limits.MaxStringBytes, _limits.MaxArrayLength, _limits.MaxTableEntries, NetValues.MaxDepth);
    }

    /// <summary>The counters as they stand.</summary>
    public ServiceStats Stats
    {
        get
        {
            // The traffic counters belong to the shards, so each shard's lock is taken briefly in
            // turn. The totals are therefore not from one single instant.
            long messagesIn = 0, bytesIn = 0, relayed = 0, datagrams = 0, heldOut = 0;
            foreach (var sh in _shards)
            {
                lock (sh.Lock)
                {
                    messagesIn += sh.MessagesIn;
                    bytesIn += sh.BytesIn;
                    relayed += sh.StatesRelayed;
                    datagrams += sh.BatchesSent;
                    heldOut += sh.HeldOut;
                }
            }

            lock (_lobbyLock)
            {
                // Walking the session tables under the lobby lock alone works because connections
                // and rooms are entered and left with that lock held, whichever shard they belong
                // to.
                return new ServiceStats(
                    _shards.Sum(sh => sh.Sessions.Count),
                    _rooms.Count,
                    _shards.Sum(sh => sh.Sessions.Values.Count(s => s.Room is not null)),
                    messagesIn,
                    bytesIn,
                    relayed,
                    _violations)
                {
                    Pending = _shards.Sum(sh => sh.PendingCount),
                    Lobbies = _lobbies.Count,
                    StoredBytes = _storedBytes,
                    MemoryBudget = _limits.MemoryBudgetBytes,
                    ClosedBeforeHello = _closedBeforeHello,
                    RefusedAtConnect = _refusedAtConnect,
                    StateDatagrams = datagrams,
                    StateDatagramsHeldOut = heldOut,
                    ShardPlayers = _shardPlayers.ToArray(),
                };
            }
        }
    }

    /// <summary>How many transports the core serves through.</summary>
    public int ShardCount => _shards.Length;

    /// <summary>Starts receiving from the transport.</summary>
    public void Start(double now)
    {
        // The clocks are set before a transport starts, since its first callback may come before
        // this method returns and already reads them.
        lock (_lobbyLock)
        {
            _now = now;
            _nextListFlush = now + _options.RoomListInterval;
        }

        foreach (var sh in _shards)
        {
            lock (sh.Lock)
            {
                sh.Now = now;
                // Shard 0 calls the core directly because its connection numbers need no shard
                // bits. The others go through a ShardHandler that adds them.
                sh.Transport.Start(sh.Index == 0 ? this : new ShardHandler(this, sh));
            }
        }
    }

    /// <summary>Advances the core's clock (seconds): hello time-outs, rate windows, room-list updates, moves.</summary>
    public void Tick(double now)
    {
        // Moves and replies run before this method takes a lock. FinishArrivals has to take two
        // shards' locks in its own order, which it could not do while one was already held.
        FinishArrivals();
        RunReplies();
        lock (_lobbyLock)
        {
            // The clock only moves forward, as a message may already have brought it past the time
            // given here.
            _now = Math.Max(_now, now);
            // Emptied on every tick, not only when lists are due, so that an update built in one
            // tick is not delivered again in the next.
            _listUpdates.Clear();
            if (now >= _nextListFlush)
            {
                _nextListFlush = now + _options.RoomListInterval;
                BuildRoomLists();
            }

            ExpireTickets(now);
        }

        foreach (var sh in _shards)
        {
            lock (sh.Lock)
            {
                // One shard after another: time-outs and lists need the lobby lock as well, while
                // the held datagrams need the shard's lock alone and are sent after the lobby lock
                // is released.
                sh.Now = Math.Max(sh.Now, now);
                lock (_lobbyLock)
                {
                    ExpirePending(sh, now);
                    DeliverRoomLists(sh);
                }

                SendHeldBatches(sh);
            }

            // Flushed after the shard's lock is released, so the transport's work does not hold up
            // that shard's incoming messages.
            sh.Transport.Flush();
        }
    }

    // The queue is in connection order, so the ones past their time are at its head.
    private void ExpirePending(ServiceShard sh, double now)
    {
        // An entry at the head goes for either of two reasons: it is no longer pending, whatever
        // its age, or it has waited too long. With a HelloTimeout of 5, a connection made at 10 is
        // still kept at 15 and dropped at the first tick after it. A connection waiting for its
        // move to finish is still pending and times out too.
        while (sh.Pending.TryPeek(out var oldest) && (!IsPending(oldest) || now - oldest.ConnectedAt > _options.HelloTimeout))
        {
            sh.Pending.Dequeue();
            if (IsPending(oldest))
                DropPending(oldest, DisconnectCause.ClientTimeout, $"no hello within {_options.HelloTimeout:0.#} s");
        }
    }

    /// <summary>Runs the directory's replies that have come in (a host may call this between ticks, so a join on
    /// another node does not wait a whole tick at each of its steps).</summary>
    public void RunReplies()
    {
        // Directory callbacks only queue work; it is run here, on the caller's thread, in the
        // order it came in. The client may have left meanwhile, so each queued action checks its
        // session again before it acts.
        while (_replies.TryDequeue(out var reply))
        {
            // As a message of that client's would: its shard's lock, then the lobby lock.
            var sh = ShardAt(reply.Session.Connection);
            lock (sh.Lock)
            {
                lock (_lobbyLock)
                {
                    _now = Math.Max(_now, sh.Now);
                    reply.Run();
                }
            }
        }
    }

    /// <summary>Closes every connection with the shutdown cause and stops the transport.</summary>
    public void Stop()
    {
        foreach (var sh in _shards)
        {
            lock (sh.Lock)
            {
                lock (_lobbyLock)
                {
                    // Copied first because Drop takes the session out of the table being walked.
                    // The transports are stopped in a second round, once the sessions of all
                    // shards have been closed with their cause.
                    foreach (var s in sh.Sessions.Values.ToArray())
                        Drop(s, DisconnectCause.ServerShutdown, "the service is shutting down", quiet: true);
                }
            }
        }

        foreach (var sh in _shards)
            sh.Transport.Stop();
    }

    /// <inheritdoc/>
    public void OnConnected(int connection, string remote)
    {
        lock (_shards[0].Lock)
            Connected(_shards[0], connection, remote);
    }

    /// <summary>
    /// Registers a new connection as a pending session, unless its address has too many already. It
    /// becomes a player's session through Hello, Arrive or a move that ends in CompleteMove.
    /// </summary>
    private void Connected(ServiceShard sh, int connection, string remote)
    {
        AdvanceClock(sh);
        lock (_lobbyLock)
        {
            _now = Math.Max(_now, sh.Now);

            // Refusals before a hello are counted, not logged: a flood of them would otherwise flood the log.
            var address = AddressOf(remote);
            // An unknown address leaves the count at 0. With a limit of 8, the eighth connection
            // sees 7 and is let in, the ninth sees 8 and is closed without a session ever being
            // made.
            _perAddress.TryGetValue(address, out var fromAddress);
            if (fromAddress >= _limits.MaxConnectionsPerAddress)
            {
                _refusedAtConnect++;
                sh.Transport.Close(connection & LocalMask, DisconnectCause.MaxCcuReached, $"the service takes at most {_limits.MaxConnectionsPerAddress} connections from one address");
                return;
            }

            // Silent connections get their own small budget on each shard, so they cannot keep players out; the oldest makes way.
            while (sh.PendingCount >= _limits.MaxPendingConnections && sh.Pending.TryDequeue(out var oldest))
            {
                // The queue still holds sessions that have said hello or gone; they are taken off
                // without being closed. Dropping a pending one lowers PendingCount through Remove,
                // and that is what ends the loop.
                if (IsPending(oldest))
                    DropPending(oldest, DisconnectCause.ClientTimeout, "no hello before newer connections needed the room");
            }

            var s = new Session(connection, remote, address, _now);
            sh.Sessions[connection] = s;
            _perAddress[address] = fromAddress + 1;
            // Added at the tail, which keeps the queue in connection order as ExpirePending relies
            // on.
            sh.Pending.Enqueue(s);
            sh.PendingCount++;
        }
    }

    private void AdvanceClock(ServiceShard sh)
    {
        // With a Clock option the shard's time is brought up to date at each connection and
        // message. Without one it moves only when the host calls Tick or Relay.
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
            // A connection the core closed itself has already been taken out of the table by
            // Remove, so a late notice about it ends here.
            if (!sh.Sessions.TryGetValue(connection, out var s))
                return;

            // A client on its way to another shard closes its old connection; the session waits for it there.
            if (s.Ticket != 0)
            {
                // Only the connection is forgotten. The session stays reachable through its
                // ticket, Send skips it while it is detached, and ExpireTickets removes it if the
                // client never turns up.
                sh.Sessions.Remove(connection);
                s.Detached = true;
                return;
            }

            if (s.Ready)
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
        // The transport reports only a lower bound and no content, so nothing can be handled; the
        // connection is closed as for any other breach.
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
        // A message of a connection that was dropped moments ago finds no session and is ignored.
        if (!sh.Sessions.TryGetValue(connection, out var s))
            return;
        sh.MessagesIn++;
        sh.BytesIn += message.Length;
        if (message.Length > _limits.MaxMessageBytes)
        {
            Violation(s, $"message of {message.Length} bytes, the limit is {_limits.MaxMessageBytes}");
            return;
        }

        // Counts run in windows of at least a second, opened by a message and not by a timer. With
        // a window from 10.0, a message at 10.9 still counts in it, and one at 11.0 opens a new
        // window with all counts at zero.
        if (sh.Now - s.RateWindowStart >= 1)
        {
            s.RateWindowStart = sh.Now;
            s.RateCount = 0;
            s.StateCount = 0;
        }

        // States have their own budget: their rate follows the send rate and the objects owned.
        var stream = message.Length > 0 && message[0] is (byte)MessageKind.StreamState or (byte)MessageKind.StreamStates;
        if (stream)
        {
            // A batch costs as many states as its second byte says, so packing five states into
            // one message costs five. An empty batch or one cut off after its first byte costs
            // one, so it cannot be sent without limit.
            s.StateCount += message[0] == (byte)MessageKind.StreamStates && message.Length > 1 ? Math.Max(1, (int)message[1]) : 1;
            if (s.StateCount > _limits.MaxStatesPerSecond)
            {
                Violation(s, $"more than {_limits.MaxStatesPerSecond} states in one second");
                return;
            }
        }
        else if (++s.RateCount > _limits.MaxMessagesPerSecond)
        {
            Violation(s, $"more than {_limits.MaxMessagesPerSecond} messages in one second");
            return;
        }

        try
        {
            var reader = new NetReader(message, _decode);
            // A state from a client that has not said hello takes the other branch, where Handle
            // rejects it.
            if (stream && s.Ready)
            {
                // No lobby lock is needed here: a room and its players share one shard, and its
                // members and objects change only with that shard's lock held as well.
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

            // Checked after each message, so a datagram whose hold time is over does not wait for
            // the next tick while traffic comes in.
            SendHeldBatches(sh);
        }
        catch (MalformedMessageException e)
        {
            Violation(s, "malformed message: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An unexpected exception costs only the client whose message caused it and does not
            // reach the transport's thread. Running out of memory is passed on, as it is not that
            // message's doing.
            _log.Error($"internal error on a message of {s}: {e}");
            Violation(s, "message could not be handled");
        }
    }

    private void Stream(ServiceShard sh, Session s, ref NetReader r)
    {
        if (r.Kind() == MessageKind.StreamState)
            StreamOne(sh, s, ref r);
        else
            StreamMany(sh, s, ref r);
    }

    private void Handle(Session s, ref NetReader r, ReadOnlySpan<byte> message)
    {
        var kind = r.Kind();
        // Until a session is ready it has no application id, version or name, which the other
        // operations depend on. Only the two messages that can make it ready are let through.
        if (!s.Ready && kind is not (MessageKind.Hello or MessageKind.Resume))
            throw new MalformedMessageException($"{kind} before hello");
        switch (kind)
        {
            case MessageKind.Hello: Hello(s, ref r); break;
            case MessageKind.Resume: Resume(s, ref r); break;
            case MessageKind.StreamState or MessageKind.StreamStates: Stream(ShardAt(s.Connection), s, ref r); break;
            case MessageKind.SetNickName: SetNickName(s, ref r); break;
            // Operations without content still check that the message ends here; extra bytes make
            // it malformed and close the connection.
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
            default: throw new MalformedMessageException($"unknown message kind {(byte)kind}");
        }
    }

    private void Hello(Session s, ref NetReader r)
    {
        if (s.Ready)
            throw new MalformedMessageException("second hello");
        var protocol = r.UShort();
        // Compared before the rest is read, so a client whose hello continues in another form is
        // told about the protocol and not about a malformed message.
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
        if (_options.AppId is not null && appId != _options.AppId)
        {
            Drop(s, DisconnectCause.InvalidApplication, $"application '{appId}' is not served here");
            return;
        }

        if (_options.GameVersion is not null && gameVersion != _options.GameVersion)
        {
            Drop(s, DisconnectCause.IncompatibleGameVersion, $"game version '{gameVersion}' differs from the service's '{_options.GameVersion}'");
            return;
        }

        // This session is not in the count yet: with a maximum of 100 the hundredth client sees 99
        // and enters, the next sees 100 and is refused.
        if (_readyCount >= _limits.MaxConnections)
        {
            _log.Warning($"refused {s} from {s.Remote}: max CCU of {_limits.MaxConnections} reached");
            Drop(s, DisconnectCause.MaxCcuReached, $"the service serves its maximum of {_limits.MaxConnections} users", quiet: true);
            return;
        }

        s.AppId = appId;
        s.GameVersion = gameVersion;
        s.NickName = nick;
        s.Ready = true;
        // Ready decides which of the two counts Remove lowers later, so the flag and both counts
        // have to change together.
        ShardAt(s.Connection).PendingCount--;
        _readyCount++;
        _log.Info($"{s} connected from {s.Remote}, app '{appId}' version '{gameVersion}'");
        Begin(MessageKind.Welcome);
        _out.UShort(ProtocolInfo.Version);
        _out.UShort((ushort)_limits.MaxStreamBytes);
        Send(s, reliable: true);
    }

    private void SetNickName(Session s, ref NetReader r)
    {
        var nick = r.String(_limits.MaxNameBytes);
        r.ExpectEnd();
        // Outside a room only the characters are checked. Whether the name is unique is decided
        // when the player joins a room, since there is nobody to compare with before.
        if (NameProblem(nick, s.Room, s) is { } problem)
        {
            Fail(s, MessageKind.SetNickName, OperationError.InvalidName, problem);
            return;
        }

        s.NickName = nick;
        // The sender is told as well, also in a room. Outside a room the message goes to the
        // sender alone.
        Begin(MessageKind.NickNameChanged);
        _out.Int(s.Number);
        _out.String(nick);
        if (s.Room is null)
            Send(s, reliable: true);
        else
            SendRoom(s.Room, null, reliable: true);
    }

    private void JoinLobby(Session s)
    {
        if (s.Room is not null)
        {
            Fail(s, MessageKind.JoinLobby, OperationError.AlreadyInRoom, "leave the room before joining the lobby");
            return;
        }

        // Joining twice is not an error: the client stays in the set once and gets the
        // confirmation and the whole list again.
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
            // Hidden rooms are left out by IsListed, and rooms of other games or versions by the
            // key.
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

    /// <summary>
    /// May run up to three times for one request: on arrival, after the directory's answer, and
    /// after a move to another shard. Nothing is stored before the last of these, and every check
    /// is repeated, because rooms and limits may have changed in between.
    /// </summary>
    private void CreateRoom(Session s, ref NetReader r, ReadOnlySpan<byte> message)
    {
        var name = r.String(_limits.MaxNameBytes);
        var visible = r.Bool();
        var open = r.Bool();
        int maxPlayers = r.Byte();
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

        // An empty name asks for a generated one. The stored request keeps the empty name, so each
        // run makes a new name, which is harmless as the earlier one was never used.
        var generated = name.Length == 0;
        if (generated)
            name = Guid.NewGuid().ToString();
        // Zero asks for the largest room the service allows, so it has to be replaced before the
        // limit is checked below.
        if (maxPlayers == 0)
            maxPlayers = _limits.MaxPlayersPerRoom;
        if (_rooms.ContainsKey(name))
        {
            Fail(s, MessageKind.CreateRoom, OperationError.RoomNameTaken, $"a room named '{name}' exists already");
            return;
        }

        if (_rooms.Count >= _limits.MaxRooms)
        {
            Fail(s, MessageKind.CreateRoom, OperationError.TooManyRooms, $"the service holds its maximum of {_limits.MaxRooms} rooms");
            return;
        }

        if (maxPlayers > _limits.MaxPlayersPerRoom)
        {
            Fail(s, MessageKind.CreateRoom, OperationError.InvalidRoomOptions, $"a player limit of {maxPlayers} exceeds the service's {_limits.MaxPlayersPerRoom}");
            return;
        }

        // Built early only so that the decoded properties can be measured against its empty table.
        // Until it is put into _rooms nobody can see it, and a refusal simply lets it go.
        var room = new ServerRoom(name, s.AppId, s.GameVersion, maxPlayers, lobbyKeys) { Open = open, Visible = visible };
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

        // On several nodes the directory first reserves the name and picks the node; the create then runs again.
        if (_roomDirectory is not null && !s.DirectoryChecked && !s.Replaying)
        {
            // On a service with nodes and shards, the first run stops here, the second has
            // DirectoryChecked set and may move to another shard, and the third runs there with
            // Replaying set and creates the room. Both flags are needed, as DirectoryChecked is
            // already cleared again when the move is finished.
            PlaceOnNode(s, name, claim: !generated, message);
            return;
        }

        // The room goes where the fewest players are; a replayed create is where its creator moved to.
        var shard = s.Replaying ? ShardOf(s.Connection) : LeastLoadedShard();
        // A replay keeps the shard it is on. Loads change while a client moves, so choosing again
        // could send it on to yet another shard.
        if (shard != ShardOf(s.Connection))
        {
            MoveToShard(s, shard, message);
            return;
        }

        room.Shard = shard;
        // Puts the epoch less than a second into the past, at a different fraction for successive
        // rooms: 0, then about 0.618, 0.236 and 0.854. Without this, rooms created at the same
        // moment would all stream at the same instants.
        room.StreamEpoch = _now - Fraction(_roomSerial++ * 0.6180339887498949);
        // Stores the table decoded at the top of this method; it has not been overwritten since.
        Store(room.Properties);
        _rooms[name] = room;
        _log.Info($"room '{name}' created by {s}, {maxPlayers} players at most{(visible ? "" : ", hidden")}");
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

        // The directory is asked only about rooms not held here, and only once per request. On the
        // second run a missing room is reported as not found.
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

        // Room names are shared between games, so the room found may belong to another one or to
        // another version.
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

        // All refusals come before the move, so a client is not sent away only to hear that the
        // room is full. They run again on arrival, as the last place may have gone meanwhile.
        if (room.Shard != ShardOf(s.Connection))
        {
            MoveToShard(s, room.Shard, message);
            return;
        }

        Enter(s, room, created: false);
    }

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

        // With players 1, 2 and 4 present this gives 3. The number must be set before Add, which
        // uses it to find the place in the list.
        s.Number = room.LowestFreeNumber();
        s.Room = room;
        s.OwnedObjects = 0;
        room.Add(s);
        _shardPlayers[room.Shard]++;
        // Zero means that the room has no host yet, so its creator becomes the host.
        if (room.HostNumber == 0)
            room.HostNumber = s.Number;
        _dirtyRooms.Add(room);

        // A full snapshot of the room, sent to the new player only. The player is already a
        // member, so the list of players contains it as well.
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
        _out.UShort((ushort)room.Members.Count);
        foreach (var m in room.Members)
        {
            _out.Int(m.Number);
            _out.String(m.NickName);
            m.Properties.WriteTo(_out);
        }

        _out.UShort((ushort)room.Objects.Count);
        foreach (var o in room.Objects.Values)
            WriteObject(o);

        // Where the room's send ticks fall, so its players stream together and each receiver gets one datagram a tick.
        _out.Int((int)(((_now - room.StreamEpoch) % 1000.0) * 1_000_000));
        Send(s, reliable: true);

        // A creator is alone in the room, so there is nobody to tell.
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

    private void LeaveRoom(Session s)
    {
        if (s.Room is null)
        {
            Fail(s, MessageKind.LeaveRoom, OperationError.NotInRoom, "not in a room");
            return;
        }

        _log.Info($"{s} left room '{s.Room.Name}'");
        // The others are told first. The leaving player gets none of those messages, since it is
        // no longer a member, and hears only the confirmation that follows.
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
        // Taken out before anything is sent, so the messages below reach only those who stay.
        room.Members.Remove(s);
        _shardPlayers[room.Shard]--;
        DropBatch(s);
        s.Room = null;
        // Kept because the session's number is reset here, while the objects and the messages
        // below still need it.
        var number = s.Number;
        s.Number = 0;
        s.OwnedObjects = 0;
        _dirtyRooms.Add(room);

        // Collected into an array first, as the loop removes entries from the table it would
        // otherwise be walking.
        var owned = room.Objects.Values.Where(o => o.Owner == number).Select(o => o.Id).ToArray();
        foreach (var id in owned)
        {
            room.Objects.Remove(id);
            Begin(MessageKind.ObjectDestroyed);
            _out.Int(id);
            SendRoom(room, null, reliable: true);
        }

        // Nobody is left to tell, so the room just goes and its bytes are given back. It was put
        // among the dirty rooms above, and from there the lobby hears that it is gone.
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
            // Members are kept in number order, so the host becomes the lowest number left: if
            // host 1 leaves players 2 and 4 behind, it is 2.
            room.HostNumber = room.Members[0].Number;
            _log.Info($"room '{room.Name}': player {room.HostNumber} is the new host");
            Begin(MessageKind.HostChanged);
            _out.Int(room.HostNumber);
            SendRoom(room, null, reliable: true);
        }
    }

    private void SetPlayerProperties(Session s, ref NetReader r)
    {
        var target = r.Int();
        var tableStart = r.Position;
        r.EncodedTable(_limits.MaxTableEntries, _limits.MaxKeyBytes, _changes);
        // The table is used in two forms: decoded in _changes for the checks and the store, and as
        // the bytes received, which are passed on without being encoded again.
        var table = r.Slice(tableStart, r.Position);
        r.ExpectEnd();
        // Zero stands for the sender itself, whatever its number, and so also works outside a
        // room.
        if (target != 0 && target != s.Number)
        {
            Refuse(s, MessageKind.SetPlayerProperties, OperationError.NotYourPlayer,
                $"wrote properties of player {target}; a client writes only its own");
            return;
        }

        if (StoredTooBig(s.Properties, _limits.MaxStoredBytesPerPlayer) is { } tooBig)
        {
            // Exceeding the player's own limit closes the connection, while a used-up service
            // budget below only fails the request, as that depends on everybody's data.
            Violation(s, "player properties " + tooBig);
            return;
        }

        if (OverServiceBudget(s.Properties))
        {
            Fail(s, MessageKind.SetPlayerProperties, OperationError.OverBudget, "the service's memory budget is used up");
            return;
        }

        Store(s.Properties);
        Begin(MessageKind.PlayerPropertiesChanged);
        _out.Int(s.Number);
        _out.Bytes(table);
        if (s.Room is null)
            Send(s, reliable: true);
        else
            SendRoom(s.Room, null, reliable: true);
    }

    private void SetRoomProperties(Session s, ref NetReader r)
    {
        var tableStart = r.Position;
        r.EncodedTable(_limits.MaxTableEntries, _limits.MaxKeyBytes, _changes);
        var table = r.Slice(tableStart, r.Position);
        r.ExpectEnd();
        if (!HostCheck(s, MessageKind.SetRoomProperties, "set room properties", out var room))
            return;
        if (StoredTooBig(room.Properties, _limits.MaxStoredBytesPerRoom) is { } tooBig)
        {
            Violation(s, "room properties " + tooBig);
            return;
        }

        if (OverServiceBudget(room.Properties))
        {
            Fail(s, MessageKind.SetRoomProperties, OperationError.OverBudget, "the service's memory budget is used up");
            return;
        }

        // Writing a lobby key counts as a change even if the value stays the same. The version
        // number is what makes the listing differ, as the listing state holds no property values.
        var lobbyChanged = _changes.Exists(c => room.IsLobbyKey(c.Key));
        Store(room.Properties);
        if (lobbyChanged)
        {
            room.LobbyPropertiesVersion++;
            _dirtyRooms.Add(room);
        }

        Begin(MessageKind.RoomPropertiesChanged);
        _out.Bytes(table);
        SendRoom(room, null, reliable: true);
    }

    private void SetRoomFlags(Session s, ref NetReader r)
    {
        var mask = r.Byte();
        var open = r.Bool();
        var visible = r.Bool();
        r.ExpectEnd();
        // Bit 1 selects the open flag and bit 2 the visible flag, so 3 is the highest mask. With a
        // mask of 2, the open value in the message is read but ignored.
        if (mask > 3)
            throw new MalformedMessageException($"room flag mask {mask}");
        if (!HostCheck(s, MessageKind.SetRoomFlags, "set room flags", out var room))
            return;
        if ((mask & 1) != 0)
            room.Open = open;
        if ((mask & 2) != 0)
            room.Visible = visible;
        // Marking the room costs little if nothing really changed, because BuildRoomLists compares
        // its listing with the one reported last.
        _dirtyRooms.Add(room);
        Begin(MessageKind.RoomFlagsChanged);
        _out.Bool(room.Open);
        _out.Bool(room.Visible);
        SendRoom(room, null, reliable: true);
    }

    private void RaiseEvent(Session s, ref NetReader r)
    {
        var code = r.Byte();
        var receivers = ReadReceivers(r.Byte());
        var reliable = r.Bool();
        var contentStart = r.Position;
        // Steps over exactly one value to find where it ends. Its bytes are then forwarded as they
        // came, so the service does not need to build the value.
        r.SkipValue();
        var content = r.Slice(contentStart, r.Position);
        r.ExpectEnd();
        if (s.Room is null)
        {
            Fail(s, MessageKind.RaiseEvent, OperationError.NotInRoom, "events need a room");
            return;
        }

        // The sender number comes from the connection, never from the message.
        Begin(MessageKind.Event);
        _out.Byte(code);
        _out.Int(s.Number);
        _out.Bytes(content);
        // An excluded session of null means that the sender gets the event too.
        SendRoom(s.Room, receivers == Net.Receivers.Others ? s : null, reliable);
    }

    private void Kick(Session s, ref NetReader r)
    {
        var number = r.Int();
        r.ExpectEnd();
        if (!HostCheck(s, MessageKind.KickPlayer, "remove a player", out var room))
            return;
        // A host naming itself gets the same answer as for a number nobody has.
        if (number == s.Number || room.Find(number) is not { } target)
        {
            Fail(s, MessageKind.KickPlayer, OperationError.PlayerNotFound, $"no other player {number} in the room");
            return;
        }

        _log.Info($"{target} removed from room '{room.Name}' by its host {s}");
        // Closes the player's whole connection, not only its place in the room. On the way, Exit
        // removes its objects and tells the others.
        Drop(target, DisconnectCause.RemovedByHost, "removed by the room's host", quiet: true);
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

        // The client picks the id, which carries the owner's number and a serial. It is accepted
        // only with the sender's own number, a serial other than zero, and no object of that id in
        // the room.
        if (NetObjectIds.Owner(id) != s.Number || NetObjectIds.Serial(id) == 0 || room.Objects.ContainsKey(id))
        {
            Refuse(s, MessageKind.CreateObject, OperationError.NotOwner, $"object id {id} is not free for player {s.Number}");
            // If the id is in use, the room's real object has it, and a destroy message would
            // remove that one from the client. Only an id unknown to the room is rolled back.
            if (!room.Objects.ContainsKey(id))
                RollBackObject(s, id);
            return;
        }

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
        // The sender is left out because it already made its copy when it asked.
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
        room.Objects.Remove(id);
        // Gives the place under MaxObjectsPerPlayer back. OwnedObjects has to follow the room's
        // table exactly, or the player would reach the limit too early or too late.
        s.OwnedObjects--;
        Begin(MessageKind.ObjectDestroyed);
        _out.Int(id);
        SendRoom(room, s, reliable: true);
    }

    private void RemoteCall(Session s, ref NetReader r)
    {
        var id = r.Int();
        var receivers = ReadReceivers(r.Byte());
        var methodStart = r.Position;
        // Name and arguments are read only to check them against the limits and to find their end.
        // The receivers get the same bytes, with the object and the caller's number in front.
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

    // The per-tick hot path: checked in place and copied into each receiver's datagram for the tick, with no allocation.
    private void StreamOne(ServiceShard sh, Session s, ref NetReader r)
    {
        // A single state carries no length of its own: the payload is whatever remains of the
        // message. When it is relayed, a length is added, as several states then share a datagram.
        var id = r.Int();
        var sequence = r.UShort();
        var payload = r.Rest;
        if (payload.Length > _limits.MaxStreamBytes)
        {
            Violation(s, $"stream state of {payload.Length} bytes, the limit is {_limits.MaxStreamBytes}");
            return;
        }

        if (!StreamSource(sh, s, out var room))
            return;
        BeginContribution(sh, s, room);
        if (MayStream(s, room, id))
        {
            AddState(sh, s, room, id, sequence, payload);
            ReportTiming(sh, s, room, id, sequence);
        }

        EndContribution(sh, s, room);
    }

    // A client's states of one tick in one message: count, then per state its object, sequence, length and bytes.
    private void StreamMany(ServiceShard sh, Session s, ref NetReader r)
    {
        // Goes over the message twice. The first pass checks every length and the end, so that a
        // message malformed in its last state has not already relayed the ones before it.
        int count = r.Byte();
        var start = r.Position;
        for (var i = 0; i < count; i++)
        {
            r.Int();
            r.UShort();
            int length = r.UShort();
            if (length > _limits.MaxStreamBytes)
            {
                Violation(s, $"stream state of {length} bytes, the limit is {_limits.MaxStreamBytes}");
                return;
            }

            r.Bytes(length);
        }

        r.ExpectEnd();
        if (count == 0 || !StreamSource(sh, s, out var room))
            return;
        var end = r.Position;
        BeginContribution(sh, s, room);
        var states = r.Slice(start, end);
        var reported = false;
        // Each state takes 8 bytes for id, sequence and length, plus its payload. Two states of 12
        // and 20 bytes fill 20 + 28 = 48 bytes. The lengths were checked above, so the slices stay
        // within the message.
        while (states.Length > 0)
        {
            var id = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(states);
            var sequence = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(states[4..]);
            int length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(states[6..]);
            if (MayStream(s, room, id))
            {
                AddState(sh, s, room, id, sequence, states.Slice(8, length));
                // One report per message is enough, as its states arrived together. It is tied to
                // the first state that was accepted.
                if (!reported)
                {
                    reported = true;
                    ReportTiming(sh, s, room, id, sequence);
                }
            }

            states = states[(8 + length)..];
        }

        EndContribution(sh, s, room);
    }

    // Tells the sender, now and then, when its state arrived on the room's tick clock, so its sends line up with the others'.
    private static void ReportTiming(ServiceShard sh, Session s, ServerRoom room, int id, ushort sequence)
    {
        if (sh.Now < s.NextTimingReport)
            return;
        s.NextTimingReport = sh.Now + TimingReportInterval;
        // Uses the shard's own writer, because this path does not hold the lobby lock that guards
        // _out.
        var w = sh.Timing;
        w.Reset();
        w.Kind(MessageKind.StreamTiming);
        w.Int(id);
        w.UShort(sequence);
        // Microseconds since the room's epoch, starting again every 1000 seconds so that the value
        // fits an int. With an epoch of 10.25 and a time of 12.75 it is 2,500,000; it stays below
        // 1,000,000,000.
        w.Int((int)(((sh.Now - room.StreamEpoch) % 1000.0) * 1_000_000));
        sh.Transport.Send(s.Connection & LocalMask, w.Written, reliable: false);
    }

    // A state racing a leave is dropped quietly.
    private static bool StreamSource(ServiceShard sh, Session s, out ServerRoom room)
    {
        // When the result is false the room is null despite its type, so callers must return
        // without using it.
        room = s.Room!;
        if (s.Room is null)
            return false;
        s.LastStreamAt = sh.Now;
        return true;
    }

    // A state racing a destroy is dropped quietly; one for another player's object is refused, logged once.
    private bool MayStream(Session s, ServerRoom room, int id)
    {
        // Ownership is looked up in the room's table, not taken from the id, so an id that was
        // never created there relays nothing.
        if (!room.Objects.TryGetValue(id, out var obj))
            return false;
        if (obj.Owner == s.Number)
            return true;
        if (!s.ForgedStreamLogged)
        {
            s.ForgedStreamLogged = true;
            _log.Warning($"refused stream of object {id} from {s}: only its owner, player {obj.Owner}, streams it");
        }

        return false;
    }

    // A receiver's datagram holds at most one tick of each other player: a second one from the same sender sends it first.
    private void BeginContribution(ServiceShard sh, Session s, ServerRoom room)
    {
        // Must run before AddState. If a receiver still waits for B while A sends its next tick,
        // the datagram with A's first tick leaves now and A's new states open another one.
        var members = room.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m != s && m.BatchHolds(s.Number))
                FlushBatch(sh, m);
        }
    }

    private void AddState(ServiceShard sh, Session s, ServerRoom room, int id, ushort sequence, ReadOnlySpan<byte> payload)
    {
        var members = room.Members;
        // The header of 8 bytes is the one StreamMany reads: four for the id, two for the
        // sequence, two for the length.
        var size = 8 + payload.Length;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == s)
                continue;
            // A state that would not fit sends the datagram gathered so far. The same happens at
            // 255 states, because the count has to fit one byte.
            if (m.BatchCount > 0 && (m.BatchLength + size > m.BatchLimit || m.BatchCount == byte.MaxValue))
                FlushBatch(sh, m);
            if (m.BatchCount == 0)
            {
                // The transport is asked again for each new datagram, since the size may differ
                // between connections. At least 64 bytes are assumed.
                m.BatchLimit = Math.Max(sh.Transport.MaxUnreliableSize(m.Connection & LocalMask), 64);
                m.Batch ??= new byte[Math.Max(m.BatchLimit, 1024)];
                // A state larger than the limit is not split or dropped but travels alone. A
                // payload of 1200 bytes makes a size of 1208, and with kind and count it needs a
                // buffer of 1210.
                if (m.Batch.Length < 2 + size)
                    m.Batch = new byte[2 + size];
                m.Batch[0] = (byte)MessageKind.StreamStates;
                // Kind and count take the first two bytes. The count is not known yet and is
                // written by FlushBatch.
                m.BatchLength = 2;
                m.BatchStarted = sh.Now;
                // Queued together with its start time, by which SendHeldBatches later tells this
                // datagram from a newer one for the same receiver.
                sh.Batching.Enqueue((m, sh.Now));
            }

            var at = m.Batch.AsSpan(m.BatchLength);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, id);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(at[4..], sequence);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(at[6..], (ushort)payload.Length);
            payload.CopyTo(at[8..]);
            m.BatchLength += size;
            m.BatchCount++;
            sh.StatesRelayed++;
        }
    }

    // Once a receiver holds a state from every other player streaming in the room, its datagram goes at once.
    private void EndContribution(ServiceShard sh, Session s, ServerRoom room)
    {
        var members = room.Members;
        // Counted anew for each message, so a player who stopped streaming is no longer waited
        // for.
        var streaming = 0;
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].IsStreaming(sh.Now))
                streaming++;
        }

        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == s || m.BatchCount == 0)
                continue;
            m.MarkBatchFrom(s.Number);
            // A receiver does not wait for itself. With four players streaming, each waits for
            // three senders; a fifth who only watches waits for all four.
            if (m.BatchSenders >= streaming - (m.IsStreaming(sh.Now) ? 1 : 0))
                FlushBatch(sh, m);
        }
    }

    private static void FlushBatch(ServiceShard sh, Session m)
    {
        // A receiver between two shards has no connection to send to, so what was gathered for it
        // is thrown away.
        if (m.BatchCount == 0 || m.Detached)
        {
            m.ClearBatch();
            return;
        }

        m.Batch![1] = (byte)m.BatchCount;
        sh.Transport.Send(m.Connection & LocalMask, m.Batch.AsSpan(0, m.BatchLength), reliable: false);
        sh.BatchesSent++;
        m.ClearBatch();
    }

    /// <summary>
    /// Used when a player leaves its room, so that states gathered from that room are not sent to
    /// it afterwards.
    /// </summary>
    private static void DropBatch(Session m) => m.ClearBatch();

    /// <summary>Sends every receiver's datagram that has waited its hold time for the room's other players
    /// (a late or lost state must not hold the others back), and finishes the moves whose clients have arrived.
    /// Every arriving message checks too; the host calls this between messages, and <see cref="Tick"/> calls it
    /// as well. Takes one shard's lock at a time.</summary>
    public void Relay(double now)
    {
        // Done before any shard's lock is taken, because finishing a move needs two of them in a
        // fixed order.
        FinishArrivals();
        foreach (var sh in _shards)
        {
            lock (sh.Lock)
            {
                sh.Now = Math.Max(sh.Now, now);
                SendHeldBatches(sh);
            }
        }
    }

    private void SendHeldBatches(ServiceShard sh)
    {
        // Entries are in the order their datagrams were started, so the first one still within its
        // hold time ends the search: those behind it are no older.
        while (sh.Batching.TryPeek(out var oldest))
        {
            var m = oldest.Receiver;
            // An entry is out of date if its datagram has already been sent, the receiver is gone,
            // or a later one has been started since. Such entries are only taken off the queue.
            var current = m.BatchCount > 0 && !m.Removed && m.BatchStarted == oldest.Started;
            // With a RelayHold of 0.01, a datagram started at 5.000 is left alone at 5.009 and
            // sent by the first check from 5.010 on.
            if (current && sh.Now - oldest.Started < _options.RelayHold)
                return;
            sh.Batching.Dequeue();
            if (current)
            {
                sh.HeldOut++;
                FlushBatch(sh, m);
            }
        }
    }

    private bool OwnedObject(Session s, MessageKind op, int id, string action, out ServerRoom room)
    {
        // On false the client has already been answered, so callers just return and must not touch
        // the room, which may be null. An unknown object is only reported back, as it may just
        // have been destroyed; another player's object is also logged.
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

    private bool HostCheck(Session s, MessageKind op, string action, out ServerRoom room)
    {
        // Works like OwnedObject: on false the answer has been sent and the room may be null.
        // Called before anything is changed, so a refused request leaves no trace in the room.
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

    // Checks the pending changes against one table's limits; the problem, or null when they fit.
    private string? StoredTooBig(StoredProperties stored, int maxBytes)
    {
        // Works out the table's size and count as if the changes were merged, without merging
        // them, so a refusal has nothing to undo.
        var (bytes, count) = stored.After(_changes);
        if (count > _limits.MaxStoredProperties)
            return $"would exceed {_limits.MaxStoredProperties} entries";
        if (bytes > maxBytes)
            return $"would take {bytes} bytes, the limit is {maxBytes}";
        return null;
    }

    /// <summary>
    /// Replaces this table's present share with its future one. With 1000 bytes in total, 200 of
    /// them in this table, and 350 after the change, the service would hold 1150.
    /// </summary>
    private bool OverServiceBudget(StoredProperties stored) =>
        _storedBytes - stored.Bytes + stored.After(_changes).Bytes > _limits.MemoryBudgetBytes;

    private void Store(StoredProperties stored)
    {
        // The old size is taken off and the new one added around the merge, so replaced values are
        // not counted twice.
        _storedBytes -= stored.Bytes;
        stored.Merge(_changes);
        _storedBytes += stored.Bytes;
    }

    private void Forget(StoredProperties stored)
    {
        // The size has to be read before the table is cleared, or its bytes would stay in the
        // total for good.
        _storedBytes -= stored.Bytes;
        stored.Clear();
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            // The line and paragraph separators are not control characters to .NET, yet they break
            // a line where text is shown or logged, so they are named separately.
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
            // The player itself is skipped, so it can change only the case of its own name.
            if (m != self && string.Equals(m.NickName, nick, StringComparison.OrdinalIgnoreCase))
                return $"player {m.Number} of room '{room.Name}' is called '{m.NickName}' already";
        }

        return null;
    }

    /// <summary>
    /// An unknown value throws, which Received turns into a closed connection; it is not treated as
    /// one of the two groups.
    /// </summary>
    private static Receivers ReadReceivers(byte value) => value switch
    {
        0 => Net.Receivers.Others,
        1 => Net.Receivers.All,
        _ => throw new MalformedMessageException($"receiver group {value}"),
    };

    // Builds each lobby's update once; every shard then hands it to its own lobby members.
    private void BuildRoomLists()
    {
        if (_roomDirectory is not null)
        {
            _remoteChanges.Clear();
            _roomDirectory.TakeChanges(_remoteChanges);
            _published.Clear();
        }

        if (_dirtyRooms.Count == 0 && _remoteChanges.Count == 0)
        {
            // The directory gets the load even when no room changed, since it is what places new
            // rooms on the nodes.
            _roomDirectory?.Publish(_published, LocalLoad());
            return;
        }

        // One key for each lobby that has something to report, from rooms here and on other nodes.
        // Distinct, so that a lobby gets one message per interval however many of its rooms
        // changed.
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
                // A room that is hidden, empty or deleted has the default listing, and so does one
                // never reported. A room hidden from the start therefore counts as unchanged and
                // its lobby does not hear of it.
                var now = room.CurrentListing;
                var changed = now != room.LastReported;
                // The directory hears of a new room (even a hidden one) once, of every listing change, and of its end.
                if (_roomDirectory is not null && (changed || room.Published == room.Deleted))
                {
                    // Published equals Deleted in two cases: both false for a room the directory
                    // does not know yet, both true for one whose end it has not heard of. A hidden
                    // room opened and closed between two updates is neither, and is not sent at
                    // all.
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

            // With nobody in the lobby no message is built, although the room already counts as
            // reported. Nothing is lost, because JoinLobby sends a newcomer the whole list.
            if (_listScratch.Count + _remoteScratch.Count == 0 || !_lobbies.TryGetValue(key, out var members) || members.Count == 0)
                continue;
            WriteRoomList(_listScratch, _remoteScratch);
            // Copied, because the writer is used again for the next lobby and by others before the
            // update is delivered.
            _listUpdates.Add((key, _out.Written.ToArray()));
        }

        _dirtyRooms.Clear();
        _roomDirectory?.Publish(_published, LocalLoad());
    }

    private void DeliverRoomLists(ServiceShard sh)
    {
        foreach (var (key, message) in _listUpdates)
        {
            if (!_lobbies.TryGetValue(key, out var members))
                continue;
            foreach (var m in members)
            {
                // A lobby's members may be spread over the shards. Each is served in the pass of
                // its own shard, when that shard's lock is held; detached ones have no connection.
                if (!m.Detached && ShardAt(m.Connection) == sh)
                    sh.Transport.Send(m.Connection & LocalMask, message, reliable: true);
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
            // A room no longer listed is written with false, false and zero players, and without
            // properties. The reader must use this flag to know whether properties follow.
            _out.Bool(listed);
            _out.Bool(listed && room.Open);
            _out.Byte((byte)(listed ? room.Members.Count : 0));
            _out.Byte((byte)room.MaxPlayers);
            if (!listed)
                continue;
            // Counts only keys that have a value, as the loop below skips the others. The two must
            // agree, or the reader would lose its place in the message.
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

        // Entries of other nodes follow in the same form. Their property bytes already begin with
        // the count, so they are copied in as they are.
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
        // Must produce exactly what WriteRoomList writes for a room's properties, since other
        // nodes copy these bytes straight into their own lists.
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

    /// <summary>
    /// Shared by the snapshot for a new player and the message about a new object, so a change here
    /// alters both messages.
    /// </summary>
    private void WriteObject(ServerObject o)
    {
        _out.Int(o.Id);
        _out.Int(o.Owner);
        _out.String(o.Template);
        _out.Vector3(o.Position);
        _out.Quaternion(o.Rotation);
    }

    private HashSet<Session> Lobby(string key)
    {
        // Creates the set if there is none, so it is for joining only. Lookups go to _lobbies
        // directly and leave no empty sets behind.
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

    private void Fail(Session s, MessageKind op, OperationError code, string text)
    {
        // Starts a new message in the shared writer, so it must not be called while another one is
        // half written. The connection stays open.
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
        // The lock can be taken again by the thread that holds it, so callers that already have
        // the lobby lock may call this too.
        lock (_lobbyLock)
        {
            // One message can lead here after its session has already been dropped; counting and
            // closing it a second time would be wrong.
            if (s.Removed)
                return;
            _violations++;
            if (s.Ready)
            {
                _log.Warning($"closing {s} from {s.Remote}: {reason}");
                Drop(s, DisconnectCause.ProtocolViolation, reason, quiet: true);
            }
            else
            {
                DropPending(s, DisconnectCause.ProtocolViolation, reason);
            }
        }
    }

    // A connection that never said hello: closed and counted, with no line of its own.
    private void DropPending(Session s, DisconnectCause cause, string reason)
    {
        // Counted here and not in Remove, because Remove also serves clients that simply hang up
        // before their hello.
        _closedBeforeHello++;
        Drop(s, cause, reason, quiet: true);
    }

    private void Drop(Session s, DisconnectCause cause, string reason, bool quiet = false)
    {
        // Quiet is for callers that have logged a line of their own or want none, so an event does
        // not appear twice.
        if (!quiet)
            _log.Info($"closing {s} from {s.Remote}: {cause}, {reason}");
        var detached = s.Detached;
        // The session leaves all tables before the transport is told to close, so a disconnect
        // notice that follows finds nothing more to do.
        Remove(s);
        if (!detached)
            TransportOf(s.Connection).Close(s.Connection & LocalMask, cause, reason);
    }

    private void Remove(Session s)
    {
        // Several paths can end the same session. The flag makes the first one do the work, so
        // that no count is lowered twice.
        if (s.Removed)
            return;
        s.Removed = true;
        var home = ShardAt(s.Connection);
        // The number may already belong to a newer connection, or the session may be detached and
        // not in the table. Only its own entry is removed.
        if (home.Sessions.TryGetValue(s.Connection, out var current) && current == s)
            home.Sessions.Remove(s.Connection);
        EndTicket(s);
        s.ClearBatch();
        // The counterpart of the counting in Connected, Hello and Arrive: a session is in exactly
        // one of the two counts, chosen by Ready.
        if (s.Ready)
            _readyCount--;
        else
            home.PendingCount--;
        if (_perAddress.TryGetValue(s.Address, out var n) && n > 1)
            _perAddress[s.Address] = n - 1;
        else
            _perAddress.Remove(s.Address);
        // Also tells the room. The session itself gets none of it, as Exit takes it off the member
        // list first.
        Exit(s);
        ExitLobby(s);
        Forget(s.Properties);
    }

    private void Begin(MessageKind kind)
    {
        _out.Reset();
        _out.Kind(kind);
    }

    // A session between shards has no connection: its old number may already be someone else's.
    private void Send(Session s, bool reliable)
    {
        if (!s.Detached)
            TransportOf(s.Connection).Send(s.Connection & LocalMask, _out.Written, reliable);
    }

    /// <summary>
    /// The message is encoded once and the same bytes go to each member. All members are on the
    /// room's shard, so the one shard lock held by the caller covers them.
    /// </summary>
    private void SendRoom(ServerRoom room, Session? except, bool reliable)
    {
        var members = room.Members;
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i] != except)
                Send(members[i], reliable);
        }
    }

    private IServerTransport TransportOf(int connection) => _shards[connection >> ShardShift].Transport;

    private ServiceShard ShardAt(int connection) => _shards[connection >> ShardShift];

    private static int ShardOf(int connection) => connection >> ShardShift;

    /// <summary>
    /// The part after the point, from 0 up to but not including 1: 2.75 gives 0.75.
    /// </summary>
    private static double Fraction(double x) => x - Math.Floor(x);

    // Players in rooms decide; a tie goes to the lower shard, so one shard serves everything while it is the only one.
    private int LeastLoadedShard()
    {
        var best = 0;
        for (var i = 1; i < _shardPlayers.Length; i++)
        {
            // Only a strictly smaller load replaces the best so far. With 5 players on shard 0,
            // and 3 players and 2 arriving on shard 1, both have 5 and shard 0 is chosen.
            if (_shardPlayers[i] + _shardArriving[i] < _shardPlayers[best] + _shardArriving[best])
                best = i;
        }

        return best;
    }

    // The client is told where to go and with which ticket; the operation runs again once it arrives there.
    private void MoveToShard(Session s, int shard, ReadOnlySpan<byte> operation)
    {
        // A session has at most one ticket. Asking again replaces the earlier one, which also
        // takes it off the load of the shard it was for.
        EndTicket(s);
        var ticket = NewTicket();
        s.Ticket = ticket;
        s.TicketShard = shard;
        _shardArriving[shard]++;
        // Copied, as the span is valid only during the call while the operation waits for the
        // client to arrive.
        s.TicketOperation = operation.ToArray();
        _tickets[ticket] = s;
        _ticketQueue.Enqueue((ticket, _now));
        Begin(MessageKind.MoveToShard);
        _out.String("");
        _out.Int(_shards[shard].Port);
        // Sent as two halves, the high one first; Resume puts them together again in the same
        // order.
        _out.Int((int)(ticket >> 32));
        _out.Int((int)ticket);
        Send(s, reliable: true);
    }

    private long NewTicket()
    {
        // Two random halves make one 64-bit number, from the cryptographic generator because a
        // connection that presents a ticket is given the session. Zero is drawn again, as it means
        // that a session has no ticket, and so is a number in use.
        long ticket;
        do
            ticket = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue) * 0x1_0000_0000L
                ^ (uint)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        while (ticket == 0 || _tickets.ContainsKey(ticket));
        return ticket;
    }

    // The first message on a moved client's new connection: the session takes the connection over and its operation runs.
    private void Resume(Session fresh, ref NetReader r)
    {
        if (fresh.Ready || fresh.Arriving)
            throw new MalformedMessageException("resume on a connection already in use");
        var protocol = r.UShort();
        // The low half goes through uint so that a negative value does not spread ones over the
        // high half. With halves 1 and -1 the result is 0x1FFFFFFFF.
        var ticket = ((long)r.Int() << 32) | (uint)r.Int();
        r.ExpectEnd();
        if (protocol != ProtocolInfo.Version)
        {
            Drop(fresh, DisconnectCause.IncompatibleProtocol, $"client speaks protocol {protocol}, the service speaks {ProtocolInfo.Version}");
            return;
        }

        if (_roomDirectory is not null && !_tickets.ContainsKey(ticket))
        {
            // Perhaps a client from another node: its session waits in the directory.
            fresh.Arriving = true;
            // The callback only queues Arrive. Until it runs, Arriving turns away a second resume,
            // and the connection still counts as pending, so the hello time-out ends the wait if
            // the directory does not answer.
            _roomDirectory.Collect(ticket, handOff => _replies.Enqueue((fresh, () => Arrive(fresh, handOff))));
            return;
        }

        if (!TicketFor(fresh, ticket, out _))
            return;

        // The session still belongs to the shard it left, whose lock this thread may not take now: the
        // host's loop finishes the move holding both.
        fresh.Arriving = true;
        _arrivals.Enqueue((fresh, ticket));
        // Written after the enqueue, so a loop that sees a number above zero also finds the entry
        // once it has the lock.
        Volatile.Write(ref _arrivalsWaiting, _arrivals.Count);
    }

    private bool TicketFor(Session fresh, long ticket, out Session s)
    {
        // A ticket for another shard is treated like an unknown one. On false the new connection
        // has been dropped already, so callers only return.
        if (_tickets.TryGetValue(ticket, out s!) && s.TicketShard == ShardOf(fresh.Connection))
            return true;

        // Counted with the other connections that never introduced themselves.
        DropPending(fresh, DisconnectCause.ConnectionRejected, "no such move to this shard");
        return false;
    }

    // Takes the two shards' locks in shard order, then the directory's, so it cannot deadlock with a shard's own threads.
    private void FinishArrivals()
    {
        // Called between messages, so the usual case must cost no lock. An arrival missed here is
        // seen by the next call.
        if (Volatile.Read(ref _arrivalsWaiting) == 0)
            return;
        (Session Fresh, long Ticket)[] arrivals;
        lock (_lobbyLock)
        {
            // Taken out in one go, because the lobby lock has to be released before any shard's
            // lock is taken.
            arrivals = _arrivals.ToArray();
            _arrivals.Clear();
            Volatile.Write(ref _arrivalsWaiting, 0);
        }

        foreach (var (fresh, ticket) in arrivals)
        {
            var to = ShardAt(fresh.Connection);
            ServiceShard from;
            // Finds the shard the session still belongs to. If the ticket has gone, the target
            // shard stands in, and CompleteMove then drops the new connection.
            lock (_lobbyLock)
                from = _tickets.TryGetValue(ticket, out var moving) ? ShardAt(moving.Connection) : to;
            // A move from shard 3 to shard 1 takes the lock of 1 first, just as one from 1 to 3
            // does. Within a single shard both are the same lock, which one thread may take twice.
            var (first, second) = from.Index <= to.Index ? (from, to) : (to, from);
            lock (first.Lock)
            {
                lock (second.Lock)
                {
                    lock (_lobbyLock)
                    {
                        _now = Math.Max(_now, to.Now);
                        if (!fresh.Removed)
                            CompleteMove(fresh, ticket, from);
                    }
                }
            }

            // Sends out what the move has written once the locks are released, without waiting for
            // the next tick.
            to.Transport.Flush();
        }
    }

    // The first message on a moved client's new connection: the session takes the connection over and its operation runs.
    private void CompleteMove(Session fresh, long ticket, ServiceShard from)
    {
        // The old connection may have changed hands while the locks were not held.
        if (!TicketFor(fresh, ticket, out var s) || ShardAt(s.Connection) != from)
            return;
        // Read before EndTicket, which clears it.
        var operation = s.TicketOperation!;
        EndTicket(s);

        // The fresh connection's placeholder goes; the session and its counts carry on under the new number.
        var old = s.Connection;
        var wasDetached = s.Detached;
        var to = ShardAt(fresh.Connection);
        // Marks the placeholder as gone, so that its entry in the pending queue is skipped. Remove
        // is not used, because the connection itself must stay open and counted for its address.
        fresh.Removed = true;
        to.Sessions.Remove(fresh.Connection);
        to.PendingCount--;
        // Gives up the old connection's place under its address. The new connection was counted
        // when it connected, and that count passes to the session with the new address below.
        if (_perAddress.TryGetValue(s.Address, out var n) && n > 1)
            _perAddress[s.Address] = n - 1;
        else
            _perAddress.Remove(s.Address);
        // If the client has not closed its old connection yet, the core gives it up here. If it
        // has, the number may belong to someone else and is left alone.
        if (!wasDetached && from.Sessions.TryGetValue(old, out var current) && current == s)
        {
            from.Sessions.Remove(old);
            from.Transport.Release(old & LocalMask);
        }

        s.Connection = fresh.Connection;
        s.Remote = fresh.Remote;
        s.Address = fresh.Address;
        s.Detached = false;
        to.Sessions[s.Connection] = s;
        _log.Info($"{s} moved to shard {to.Index}");
        // Confirmed before the stored operation runs, so the client knows it has its session back
        // when the answer to its create or join comes in.
        Begin(MessageKind.Resumed);
        Send(s, reliable: true);

        // Lets CreateRoom stay on this shard and not ask the directory again. Cleared in any case,
        // so the client's later requests are treated as new ones.
        s.Replaying = true;
        try
        {
            HandleStored(s, operation);
        }
        finally
        {
            s.Replaying = false;
        }
    }

    private int LocalLoad()
    {
        // Adds up players in rooms and those on their way to a shard. With players 4 and 2 and one
        // arriving, the load is 7.
        var load = 0;
        for (var i = 0; i < _shardPlayers.Length; i++)
            load += _shardPlayers[i] + _shardArriving[i];
        return load;
    }

    // Reserves the name for the node the directory picks, then creates here or sends the creator there.
    private void PlaceOnNode(Session s, string name, bool claim, ReadOnlySpan<byte> message)
    {
        var directory = _roomDirectory!;
        // Copied, because the answer comes after this call has returned and the span is no longer
        // valid.
        var operation = message.ToArray();
        var node = directory.PlaceRoom(LocalLoad());
        // May be called on a thread of the directory, so it only queues. The work itself runs in
        // RunReplies under the locks.
        void Placed(bool? free) => _replies.Enqueue((s, () =>
        {
            // While the directory was asked, the client may have left or entered a room through
            // another request; the answer then no longer matters.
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
        // Only a name chosen by the client is reserved. A generated one skips the directory but
        // takes the same path through the queue, so both cases continue alike.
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
            // If no other node has the room, the join runs again here and gives the usual answer,
            // such as not found. The checks that follow save a needless move, but only for listed
            // rooms: a hidden room's entry is not kept up to date, so its own node decides.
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
        // Set only while this operation runs. If it stayed set, the client's next create or join
        // would skip the directory.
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
        // Stored operations do not come through Received, so malformed content has to be caught
        // here. They are also not counted again towards the rate limits.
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
        // This ticket is not entered in _tickets, so the session here is an ordinary one until the
        // client hangs up, and is then removed like any other.
        var ticket = NewTicket();
        var properties = new NetWriter(64);
        s.Properties.WriteTo(properties);
        var handOff = new SessionHandOff(ticket, node.Node, s.AppId, s.GameVersion, s.NickName, properties.Written.ToArray(), operation, s.InLobby);
        _roomDirectory!.HandOff(handOff, stored => _replies.Enqueue((s, () =>
        {
            if (s.Removed)
                return;
            if (!stored)
            {
                // The first byte of the operation is its message kind, so the failure names the
                // request the client made.
                Fail(s, (MessageKind)operation[0], OperationError.ShardUnreachable, $"the room's node {node.Node} could not be reached");
                return;
            }

            _log.Info($"{s} sent to node {node.Node} at {node.Host}:{node.Port}");
            Begin(MessageKind.MoveToShard);
            // Unlike a move between shards, this one goes to another machine, so the host is sent
            // along with the port.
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
        // The connection may have closed or timed out while the directory was asked, and its
        // number may be in use again.
        if (!IsPending(fresh))
            return;
        if (handOff is null)
        {
            DropPending(fresh, DisconnectCause.ConnectionRejected, "no such move to this node");
            return;
        }

        // The other node may serve more applications or versions than this one, so its having
        // accepted the client is not enough.
        if ((_options.AppId is not null && handOff.AppId != _options.AppId) || (_options.GameVersion is not null && handOff.GameVersion != _options.GameVersion))
        {
            Drop(fresh, DisconnectCause.IncompatibleGameVersion, $"application '{handOff.AppId}' version '{handOff.GameVersion}' is not served here");
            return;
        }

        if (_readyCount >= _limits.MaxConnections)
        {
            Drop(fresh, DisconnectCause.MaxCcuReached, $"the service serves its maximum of {_limits.MaxConnections} users", quiet: true);
            return;
        }

        fresh.AppId = handOff.AppId;
        fresh.GameVersion = handOff.GameVersion;
        fresh.NickName = handOff.NickName;
        // Set before the properties are read. If they are refused below, the session is closed as
        // a ready one and Remove lowers the count that was raised here.
        fresh.Ready = true;
        fresh.Arriving = false;
        ShardAt(fresh.Connection).PendingCount--;
        _readyCount++;
        try
        {
            var r = new NetReader(handOff.PlayerProperties, _decode);
            // Fills _changes, which the size check and the Store below then use.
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

        Store(fresh.Properties);
        // Only the membership is restored, with no confirmation or list. If the operation then
        // enters a room, Enter takes the session out of the lobby and tells the client.
        if (handOff.InLobby)
        {
            fresh.InLobby = true;
            Lobby(fresh.LobbyKey).Add(fresh);
        }

        _log.Info($"{fresh} arrived from another node, app '{fresh.AppId}' version '{fresh.GameVersion}'");
        Begin(MessageKind.Resumed);
        Send(fresh, reliable: true);
        // The directory has already settled where the room belongs, so it is not asked again. The
        // operation may still move the client to another shard of this node.
        RunChecked(fresh, handOff.Operation);
    }

    // Players on their way to a shard count towards its load, so a burst of creates spreads out.
    private void EndTicket(Session s)
    {
        // Does nothing without a ticket, so callers need not check. TicketShard is left as it was,
        // and ExpireTickets still names it in its log line afterwards.
        if (s.Ticket == 0)
            return;
        _tickets.Remove(s.Ticket);
        _shardArriving[s.TicketShard]--;
        s.Ticket = 0;
        s.TicketOperation = null;
    }

    private void ExpireTickets(double now)
    {
        // Every ticket gets the same time, so the order of issue is also the order of expiry, and
        // the first one still valid ends the loop.
        while (_ticketQueue.TryPeek(out var oldest) && now - oldest.IssuedAt > _options.MoveTimeout)
        {
            _ticketQueue.Dequeue();
            if (!_tickets.TryGetValue(oldest.Ticket, out var s) || s.Ticket != oldest.Ticket)
                continue;
            EndTicket(s);
            // A client that still has its old connection only loses the ticket and goes on as
            // before. One that had already left it has no connection at all, so its session ends
            // here.
            if (s.Detached)
            {
                _log.Info($"{s} closed: it left for shard {s.TicketShard} and never arrived");
                Remove(s);
            }
        }
    }

    // Connections of the other shards, numbered with their shard in the top byte.
    private sealed class ShardHandler(ServiceCore core, ServiceShard shard) : IServerTransportHandler
    {
        /// <summary>
        /// The shard number moved into the top byte, ready to be combined with a connection number:
        /// for shard 2 it is 0x02000000.
        /// </summary>
        private readonly int _high = shard.Index << ShardShift;

        public void OnConnected(int connection, string remote)
        {
            // Does for its shard what the core's own callbacks do for shard 0: take the lock
            // first, then pass on the full number. The methods it calls rely on that lock being
            // held.
            lock (shard.Lock)
                core.Connected(shard, _high | (connection & LocalMask), remote);
        }

        public void OnMessage(int connection, ReadOnlySpan<byte> message)
        {
            lock (shard.Lock)
                core.Received(shard, _high | (connection & LocalMask), message);
        }

        public void OnOversizedMessage(int connection, long bytesAtLeast)
        {
            lock (shard.Lock)
                core.Oversized(shard, _high | (connection & LocalMask), bytesAtLeast);
        }

        public void OnDisconnected(int connection, DisconnectCause cause)
        {
            lock (shard.Lock)
                core.Disconnected(shard, _high | (connection & LocalMask), cause);
        }
    }
}
