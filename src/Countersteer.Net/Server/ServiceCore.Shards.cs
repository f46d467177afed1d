using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Server;

// Shards: where a new room goes, the tickets that move a client to another shard, and the move itself.
public sealed partial class ServiceCore
{
    private readonly int[] _shardPlayers;
    private readonly int[] _shardArriving;
    private readonly Dictionary<long, Session> _tickets = new();
    private readonly Queue<(long Ticket, double IssuedAt)> _ticketQueue = new();
    // Moves whose new connection has presented its ticket; finished by the host's loop, which may take two shards' locks.
    private readonly Queue<(Session Fresh, long Ticket)> _arrivals = new();
    private int _arrivalsWaiting;
    private int _collectsOpen;
    // Players of each address on their way to another shard: their new connection is not one more player.
    private readonly Dictionary<string, int> _movingFrom = new(StringComparer.Ordinal);

    // Players in rooms decide; a tie goes to the lower shard. Kept off it, the lobby's shard (0), which also
    // takes every new connection and so every flood, gets rooms only once the others are full.
    private int LeastLoadedShard()
    {
        var first = _options.RoomsOffLobbyShard && _shardPlayers.Length > 1 ? 1 : 0;
        var best = first;
        for (var i = first + 1; i < _shardPlayers.Length; i++)
        {
            if (Load(i) < Load(best))
                best = i;
        }

        if (first == 1 && Load(best) >= ShardRoomForPlayers && Load(0) < Load(best))
            best = 0;
        return best;

        int Load(int shard) => _shardPlayers[shard] + _shardArriving[shard];
    }

    // Players a shard other than the lobby's takes before the lobby's shard gets rooms too.
    private int ShardRoomForPlayers => Math.Max(1, _limits.MaxConnections / _shardPlayers.Length);

    // The client is told where to go and with which ticket; the operation runs again once it arrives there.
    private void MoveToShard(Session s, int shard, ReadOnlySpan<byte> operation)
    {
        EndTicket(s);
        var ticket = NewTicket();
        s.Ticket = ticket;
        s.TicketShard = shard;
        _shardArriving[shard]++;
        _movingFrom[s.Address] = _movingFrom.GetValueOrDefault(s.Address) + 1;
        s.TicketOperation = operation.ToArray();
        _tickets[ticket] = s;
        _ticketQueue.Enqueue((ticket, _now));
        Begin(MessageKind.MoveToShard);
        _out.String("");
        _out.Int(_shards[shard].Port);
        _out.Int((int)(ticket >> 32));
        _out.Int((int)ticket);
        Send(s, reliable: true);
    }

    private long NewTicket()
    {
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
        var ticket = ((long)r.Int() << 32) | (uint)r.Int();
        r.ExpectEnd();
        if (protocol != ProtocolInfo.Version)
        {
            Drop(fresh, DisconnectCause.IncompatibleProtocol, $"client speaks protocol {protocol}, the service speaks {ProtocolInfo.Version}");
            return;
        }

        if (_roomDirectory is not null && !_tickets.ContainsKey(ticket))
        {
            // Forged tickets would each hold a question to the directory open until it timed out: only so
            // many are asked at once, and past that the connection goes as any silent one would.
            if (Volatile.Read(ref _collectsOpen) >= _limits.MaxPendingConnections)
            {
                DropPending(fresh, DisconnectCause.ServiceBusy, "too many moves from other nodes at once", goodbye: false);
                return;
            }

            // Perhaps a client from another node: its session waits in the directory.
            fresh.Arriving = true;
            Interlocked.Increment(ref _collectsOpen);
            _roomDirectory.Collect(ticket, fresh.Address, handOff =>
            {
                Interlocked.Decrement(ref _collectsOpen);
                _replies.Enqueue((fresh, () => Arrive(fresh, handOff)));
            });
            return;
        }

        if (!TicketFor(fresh, ticket, out _))
            return;

        // The session still belongs to the shard it left, whose lock this thread may not take now: the
        // host's loop finishes the move holding both.
        fresh.Arriving = true;
        _arrivals.Enqueue((fresh, ticket));
        Volatile.Write(ref _arrivalsWaiting, _arrivals.Count);
    }

    private bool TicketFor(Session fresh, long ticket, out Session s)
    {
        // A ticket is good only from the address it was handed to: one read off the wire elsewhere gets nowhere.
        if (_tickets.TryGetValue(ticket, out s!) && s.TicketShard == ShardOf(fresh.Connection) && s.Address == fresh.Address)
            return true;

        // Counted with the other connections that never introduced themselves.
        DropPending(fresh, DisconnectCause.ConnectionRejected, "no such move to this shard");
        return false;
    }

    // Takes the two shards' locks in shard order, then the directory's, so it cannot deadlock with a shard's own threads.
    private void FinishArrivals()
    {
        if (Volatile.Read(ref _arrivalsWaiting) == 0)
            return;
        (Session Fresh, long Ticket)[] arrivals;
        lock (_lobbyLock)
        {
            arrivals = _arrivals.ToArray();
            _arrivals.Clear();
            Volatile.Write(ref _arrivalsWaiting, 0);
        }

        foreach (var (fresh, ticket) in arrivals)
        {
            var to = ShardAt(fresh.Connection);
            ServiceShard from;
            lock (_lobbyLock)
                from = _tickets.TryGetValue(ticket, out var moving) ? ShardAt(moving.Connection) : to;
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

            to.Transport.Flush();
        }
    }

    // The first message on a moved client's new connection: the session takes the connection over and its operation runs.
    private void CompleteMove(Session fresh, long ticket, ServiceShard from)
    {
        // The old connection may have changed hands while the locks were not held.
        if (!TicketFor(fresh, ticket, out var s) || ShardAt(s.Connection) != from)
            return;
        var operation = s.TicketOperation!;
        EndTicket(s);

        // The fresh connection's placeholder goes; the session and its counts carry on under the new number.
        var old = s.Connection;
        var wasDetached = s.Detached;
        var to = ShardAt(fresh.Connection);
        fresh.Removed = true;
        to.Sessions.Remove(fresh.Connection);
        to.PendingCount--;
        if (_perAddress.TryGetValue(s.Address, out var n) && n > 1)
            _perAddress[s.Address] = n - 1;
        else
            _perAddress.Remove(s.Address);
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
        Begin(MessageKind.Resumed);
        SendDirect(s, reliable: true);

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

    // Players on their way to a shard count towards its load, so a burst of creates spreads out.
    private void EndTicket(Session s)
    {
        if (s.Ticket == 0)
            return;
        _tickets.Remove(s.Ticket);
        _shardArriving[s.TicketShard]--;
        if (_movingFrom.TryGetValue(s.Address, out var moving) && moving > 1)
            _movingFrom[s.Address] = moving - 1;
        else
            _movingFrom.Remove(s.Address);
        s.Ticket = 0;
        s.TicketOperation = null;
    }

    private void ExpireTickets(double now)
    {
        while (_ticketQueue.TryPeek(out var oldest) && now - oldest.IssuedAt > _options.MoveTimeout)
        {
            _ticketQueue.Dequeue();
            if (!_tickets.TryGetValue(oldest.Ticket, out var s) || s.Ticket != oldest.Ticket)
                continue;
            EndTicket(s);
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
        private readonly int _high = shard.Index << ShardShift;

        public bool AdmitsConnection()
        {
            lock (shard.Lock)
                return core.Admits(shard);
        }

        public void OnConnected(int connection, string remote)
        {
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
