using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Server;

/// <summary>The room relay service, independent of the transport. It may serve through several transports
/// (shards): the first is the lobby's address, every room lives wholly on one shard, and a client that creates
/// or joins a room elsewhere is handed that shard's address and moves there. Each shard's transport may call
/// in from its own threads: a relayed state takes only its shard's lock, everything else that shard's lock and
/// then the lobby lock (lobbies, room names, limits). <see cref="Tick"/> and <see cref="Relay"/> may be
/// called from one more thread; a single-threaded caller (tests) needs no locks of its own.</summary>
/// <remarks>
/// Lock order, for every part of this class: a shard's lock (its transport's sync root, held around every call in
/// from that transport) first, then the lobby lock. Nothing takes a shard's lock while holding the lobby lock.
/// Only a finished move holds two shards' locks, taken lower shard first (<c>FinishArrivals</c>). A relayed
/// state holds its shard's lock alone; a violation found there takes the lobby lock itself.
///
/// The parts, by concern: this file (state shared by all, start, tick, stop, sending);
/// <c>ServiceCore.Connections</c> (connect, hello, limits, dispatch, drops); <c>.Lobby</c> (lobbies and room
/// lists); <c>.Rooms</c> (create, join, leave, host actions); <c>.Properties</c> (player and room properties
/// and their budgets); <c>.Objects</c> (events, networked objects, remote calls); <c>.Streaming</c> (per-tick
/// states and their batching); <c>.Shards</c> (placement, tickets, moves between shards); <c>.Seats</c> (seats kept after a
/// link went silent, rejoin tickets);
/// <c>.Directory</c> (rooms and sessions on other nodes). Each message kind's layout, and who may send it, is in
/// docs/NETWORK-MESSAGES.md.
/// </remarks>
public sealed partial class ServiceCore : IServerTransportHandler
{
    // A connection's number is its transport's number for it, with the shard in the top byte.
    private const int ShardShift = 24;
    /// <summary>
    /// Keeps the low 24 bits, the number the transport itself knows. Connection 5 of shard 2 is
    /// 0x02000005 here: shifting right by 24 gives shard 2, and the mask gives back 5. Transport
    /// calls need the masked number, the session tables the full one.
    /// </summary>
    private const int LocalMask = (1 << ShardShift) - 1;

    private readonly ServiceShard[] _shards;
    // Guards the directory: lobbies, room names, tickets, limits and every change to a room's or a session's
    // membership. Taken after a shard's lock, never before one.
    private readonly object _lobbyLock = new();
    private readonly ServiceOptions _options;
    private readonly ServiceLimits _limits;
    private readonly NetLog _log;
    private readonly DecodeLimits _decode;
    private readonly NetWriter _out = new(1024);
    // The directory's clock: the latest of the shards' clocks it has seen.
    private double _now;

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
                    RefusedBusy = _refusedBusy,
                    ConnectionLinesHeldBack = _linesHeldBack,
                    StateDatagrams = datagrams,
                    StateDatagramsHeldOut = heldOut,
                    ShardPlayers = _shardPlayers.ToArray(),
                    SeatsHeld = _shards.Sum(sh => sh.Held.Count(s => s.Away && !s.Removed)),
                };
            }
        }
    }

    /// <summary>The connections and rooms of <see cref="Stats"/> alone, without its walk over every session:
    /// cheap enough to ask for each answer to a probe from the local network.</summary>
    public (int Connections, int Rooms) Counts
    {
        get
        {
            lock (_lobbyLock)
            {
                var connections = 0;
                foreach (var sh in _shards)
                    connections += sh.Sessions.Count;
                return (connections, _rooms.Count);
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
        FinishArrivals();
        RunReplies();
        lock (_lobbyLock)
        {
            _now = Math.Max(_now, now);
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
                sh.Now = Math.Max(sh.Now, now);
                lock (_lobbyLock)
                {
                    ExpirePending(sh, now);
                    ExpireSeats(sh, now);
                    DeliverRoomLists(sh);
                }

                SendHeldBatches(sh);
            }

            sh.Transport.Flush();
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

    private void Begin(MessageKind kind)
    {
        _keptCopy = null;
        _out.Reset();
        _out.Kind(kind);
    }

    // A session between shards has no connection: its old number may already be someone else's.
    // A held seat has none either; what is reliable is counted and, in a room, kept for its rejoin.
    private void Send(Session s, bool reliable)
    {
        if (reliable && s.Ready)
            Keep(s);
        if (!s.Detached && !s.Away)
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
}
