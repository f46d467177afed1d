using Countersteer.Cluster.Grains;
using Countersteer.Net;
using Countersteer.Net.Server;

namespace Countersteer.Cluster;

/// <summary>The room directory of one node over the cluster's grains. The service core hands it its room
/// changes, which go to the lobby grains at once, and reads the other nodes' rooms from a copy kept here, which
/// the lobby grains update as those change. A loop reports every report interval too (heartbeat, renewed
/// watchers, anything a push missed). Per-tick traffic never passes through here.</summary>
public sealed class ClusterDirectory : IRoomDirectory, IAsyncDisposable
{
    private readonly IGrainFactory _grains;
    private readonly DirectorySettings _settings;
    private readonly NetLog _log;
    private readonly object _sync = new();
    // This node's rooms by lobby, to send a new lobby activation everything again.
    private readonly Dictionary<string, Dictionary<string, RoomRecord>> _mine = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, RoomRecord>> _unsent = new(StringComparer.Ordinal);
    private readonly List<RoomRecord> _roomWrites = new();
    // The other nodes' rooms by lobby, as the lobby grains last told.
    private readonly Dictionary<string, Dictionary<string, RoomEntry>> _elsewhere = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Guid Epoch, long Version)> _lobbyVersions = new(StringComparer.Ordinal);
    // Lobbies this node's players asked about, and when they last did; a node follows these and those it has rooms in.
    private readonly Dictionary<string, double> _asked = new(StringComparer.Ordinal);
    // Lobbies no longer followed, whose grains should stop telling this node their changes.
    private readonly HashSet<string> _dropped = new(StringComparer.Ordinal);
    // Lobbies followed since the last report, whose grain does not know this node's watcher yet.
    private readonly HashSet<string> _unwatched = new(StringComparer.Ordinal);
    // One exchange with the lobby grains at a time, so a node's own changes reach them in order.
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly LobbyWatcher _watcher;
    private ILobbyWatcher? _watcherReference;
    private int _flushQueued;
    private readonly List<RoomEntry> _changes = new();
    private readonly Dictionary<string, int> _placedSince = new(StringComparer.Ordinal);
    private NodeRecord[] _nodes = Array.Empty<NodeRecord>();
    private int _load;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private bool _failing;

    public ClusterDirectory(IGrainFactory grains, NodeAddress self, DirectorySettings? settings = null, NetLog? log = null)
    {
        _grains = grains;
        Self = self;
        _settings = settings ?? new DirectorySettings();
        _log = log ?? NetLog.None;
        _watcher = new LobbyWatcher(Pushed);
    }

    /// <inheritdoc/>
    public NodeAddress Self { get; internal set; }

    /// <summary>Whether the last heartbeat's answer listed that node as alive.</summary>
    internal bool KnowsNode(string node)
    {
        lock (_sync)
            return Array.Exists(_nodes, n => n.Node == node);
    }

    /// <summary>Starts reporting to the cluster.</summary>
    public void Start() => _loop ??= Task.Run(Loop);

    /// <summary>One report now, for callers that cannot wait for the loop (tests of the first seconds, start-up).</summary>
    public Task ReportNow() => Report();

    /// <inheritdoc/>
    public void Publish(IReadOnlyList<RoomEntry> changed, int load)
    {
        lock (_sync)
        {
            _load = load;
            foreach (var entry in changed)
            {
                var key = LobbyKey(entry.AppId, entry.GameVersion);
                var record = RecordOf(entry);
                _dropped.Remove(key);
                var mine = Table(_mine, key);
                if (entry.Removed)
                    mine.Remove(entry.Name);
                else
                    mine[entry.Name] = record;
                Table(_unsent, key)[entry.Name] = record;
                _roomWrites.Add(record);
            }
        }
        // After the records are in: a send that starts at once must find them.
        if (changed.Count > 0)
            Flush();
    }

    /// <inheritdoc/>
    public void TakeChanges(List<RoomEntry> into)
    {
        lock (_sync)
        {
            into.AddRange(_changes);
            _changes.Clear();
        }
    }

    /// <inheritdoc/>
    public void ListedRooms(string appId, string gameVersion, List<RoomEntry> into)
    {
        var key = LobbyKey(appId, gameVersion);
        lock (_sync)
        {
            Asked(key);
            if (!_elsewhere.TryGetValue(key, out var rooms))
                return;
            foreach (var room in rooms.Values)
            {
                if (room.Listed)
                    into.Add(room);
            }
        }
    }

    /// <inheritdoc/>
    public void InLobby(string appId, string gameVersion)
    {
        lock (_sync)
            Asked(LobbyKey(appId, gameVersion));
    }

    /// <summary>The lobbies this node follows now.</summary>
    internal int FollowedLobbies
    {
        get
        {
            lock (_sync)
                return Followed().Length;
        }
    }

    // Under _sync. A client asking about a lobby makes this node follow it; one more than the most the node follows
    // for its players pushes out the one asked about longest ago.
    private void Asked(string key)
    {
        var now = DirectoryClock.Now();
        if (_asked.ContainsKey(key))
        {
            _asked[key] = now;
            return;
        }

        if (_asked.Count >= _settings.MaxFollowedLobbies)
        {
            var oldest = _asked.MinBy(a => a.Value).Key;
            _asked.Remove(oldest);
            Unfollow(oldest);
        }

        _asked[key] = now;
        _dropped.Remove(key);
        _unwatched.Add(key);
        Flush();
    }

    // Under _sync: the lobbies with this node's rooms, and those its players asked about lately.
    private string[] Followed() =>
        _mine.Where(m => m.Value.Count > 0).Select(m => m.Key).Union(_asked.Keys, StringComparer.Ordinal).ToArray();

    // Under _sync: forgets lobbies nobody here asked about for the idle time.
    private void ForgetIdleLobbies()
    {
        var now = DirectoryClock.Now();
        // Removing while enumerating is allowed for a dictionary, so no copy is made on every report.
        foreach (var (key, at) in _asked)
        {
            if (now - at > _settings.LobbyIdleTimeout)
            {
                _asked.Remove(key);
                Unfollow(key);
            }
        }
    }

    // Under _sync: a lobby no longer asked about stops being followed unless this node has rooms there. Its rooms of
    // other nodes go from the copy (the core hears them removed), and its grain is told to stop pushing.
    private void Unfollow(string key)
    {
        if (_mine.TryGetValue(key, out var mine) && mine.Count > 0)
            return;
        _unwatched.Remove(key);
        _lobbyVersions.Remove(key);
        if (_elsewhere.Remove(key, out var rooms))
        {
            foreach (var room in rooms.Values)
                _changes.Add(room with { Removed = true, Listed = false });
        }

        _dropped.Add(key);
    }

    /// <inheritdoc/>
    public NodeAddress PlaceRoom(int localLoad)
    {
        lock (_sync)
        {
            NodeRecord? best = null;
            // Rooms placed since the last heartbeat count on every node, this one too, so a burst spreads out.
            var bestLoad = localLoad + _placedSince.GetValueOrDefault(Self.Node);
            foreach (var node in _nodes)
            {
                if (node.Node == Self.Node)
                    continue;
                var load = node.Load + _placedSince.GetValueOrDefault(node.Node);
                if (load < bestLoad)
                {
                    best = node;
                    bestLoad = load;
                }
            }

            var chosen = best?.Node ?? Self.Node;
            _placedSince[chosen] = _placedSince.GetValueOrDefault(chosen) + 1;
            return best is null ? Self : new NodeAddress(best.Node, best.Host, best.Port);
        }
    }

    /// <inheritdoc/>
    public void Claim(string name, string appId, string gameVersion, NodeAddress node, Action<bool?> reply) =>
        Ask(() => _grains.GetGrain<IRoomGrain>(name).Claim(new NodeRecord(node.Node, node.Host, node.Port, 0), appId, gameVersion), free => reply(free), () => reply(null), "reserve a room name");

    /// <inheritdoc/>
    public void Find(string name, Action<RoomEntry?> reply, Action unreachable)
    {
        // A room of a followed lobby is known here already, as its grain last pushed it: no call needed. A name is
        // one room over all lobbies, so any table that has it has the room.
        RoomEntry? known = null;
        lock (_sync)
        {
            foreach (var rooms in _elsewhere.Values)
            {
                if (rooms.TryGetValue(name, out known))
                    break;
            }
        }

        if (known is not null)
            reply(known);
        else
            Ask(() => _grains.GetGrain<IRoomGrain>(name).Get(), room => reply(room is null ? null : EntryOf(room)), unreachable, "look up a room");
    }

    /// <inheritdoc/>
    public void HandOff(SessionHandOff handOff, Action<bool> reply) =>
        Ask(async () =>
        {
            await _grains.GetGrain<IHandOffGrain>(handOff.ToNode).Put(handOff.Ticket, new HandOffRecord(handOff.ToNode, handOff.AppId, handOff.GameVersion,
                handOff.NickName, handOff.PlayerProperties, handOff.Operation, handOff.InLobby, Self.Node, handOff.ClientAddress));
            return true;
        }, reply, () => reply(false), "hand a client over");

    /// <inheritdoc/>
    public void Collect(long ticket, string clientAddress, Action<SessionHandOff?> reply) =>
        Ask(() => _grains.GetGrain<IHandOffGrain>(Self.Node).Take(ticket, clientAddress),
            h => reply(h is null ? null : new SessionHandOff(ticket, h.ToNode, h.AppId, h.GameVersion, h.NickName, h.PlayerProperties, h.Operation, h.InLobby, h.ClientAddress)),
            () => reply(null), "collect a handed-over client");

    /// <summary>Stops reporting without a word to the cluster, as a node that dies does.</summary>
    internal void Abandon() => _stop.Cancel();

    /// <summary>Stops reporting and tells the cluster this node's rooms are gone.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        if (_loop is not null)
            await _loop.ConfigureAwait(false);
        // A send still under way finishes before the goodbye, so it cannot bring the rooms back; none starts after the stop.
        await _sending.WaitAsync().ConfigureAwait(false);
        string[] lobbies;
        lock (_sync)
            lobbies = Followed();
        try
        {
            var leaving = lobbies.Select(l => _grains.GetGrain<ILobbyGrain>(l).Leave(Self.Node))
                .Append(_grains.GetGrain<INodeRegistryGrain>(0).Leave(Self.Node));
            await Task.WhenAll(leaving).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning($"directory: could not say goodbye to the cluster ({e.GetType().Name}); the rooms go when the node times out");
        }

        if (_watcherReference is not null)
            _grains.DeleteObjectReference<ILobbyWatcher>(_watcherReference);
        _sending.Dispose();
        _stop.Dispose();
    }

    internal static string LobbyKey(string appId, string gameVersion) => $"{appId.Length}:{appId}{gameVersion}";

    private async Task Loop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(_settings.ReportInterval));
        try
        {
            // This node's hand-off grain starts here, so collecting a moving client never leaves the machine.
            try
            {
                await _grains.GetGrain<IHandOffGrain>(Self.Node).Open().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Warning($"directory: could not open this node's hand-offs ({e.GetType().Name}); they start where first used");
            }

            await Report().ConfigureAwait(false);
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                await Report().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Report()
    {
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await ReportAll().ConfigureAwait(false);
        }
        finally
        {
            _sending.Release();
        }
    }

    // Sends this node's changes soon, off the caller's thread; changes made meanwhile go in the same exchange.
    private void Flush()
    {
        if (!_stop.IsCancellationRequested && Interlocked.Exchange(ref _flushQueued, 1) == 0)
            _ = Task.Run(SendChanges);
    }

    private async Task SendChanges()
    {
        if (_stop.IsCancellationRequested)
            return;
        await _sending.WaitAsync().ConfigureAwait(false);
        RoomRecord[] writes;
        string[] lobbies;
        try
        {
            Volatile.Write(ref _flushQueued, 0);
            if (_stop.IsCancellationRequested)
                return;
            lock (_sync)
            {
                writes = TakeWrites();
                lobbies = _unsent.Keys.Union(_unwatched).ToArray();
                _unwatched.Clear();
            }

            try
            {
                await Send(writes, lobbies).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The next report sends them again and says so if the cluster stays away.
                lock (_sync)
                {
                    _roomWrites.InsertRange(0, writes);
                    _unwatched.UnionWith(lobbies);
                }
            }
        }
        finally
        {
            _sending.Release();
        }
    }

    // Under _sync: the room records waiting to be written, and none left waiting.
    private RoomRecord[] TakeWrites()
    {
        var writes = _roomWrites.ToArray();
        _roomWrites.Clear();
        return writes;
    }

    // The room records first, then each lobby's report; a caller that catches a failure puts the records back.
    private async Task Send(RoomRecord[] writes, string[] lobbies)
    {
        await Task.WhenAll(writes.Select(w => _grains.GetGrain<IRoomGrain>(w.Name).Set(w))).ConfigureAwait(false);
        await Task.WhenAll(lobbies.Select(ReportLobby)).ConfigureAwait(false);
    }

    private async Task ReportAll()
    {
        NodeRecord me;
        RoomRecord[] writes;
        string[] lobbies;
        string[] dropped;
        lock (_sync)
        {
            me = new NodeRecord(Self.Node, Self.Host, Self.Port, _load);
            writes = TakeWrites();
            ForgetIdleLobbies();
            dropped = _dropped.ToArray();
            _dropped.Clear();
        }

        try
        {
            var view = await _grains.GetGrain<INodeRegistryGrain>(0).Beat(me).ConfigureAwait(false);
            // Before this report's rooms: a lobby followed again meanwhile would otherwise lose them.
            await Task.WhenAll(dropped.Select(l => _grains.GetGrain<ILobbyGrain>(l).Leave(Self.Node))).ConfigureAwait(false);
            lock (_sync)
            {
                _nodes = view.Nodes;
                _placedSince.Clear();
                _unwatched.Clear();
                lobbies = Followed();
            }

            await Send(writes, lobbies).ConfigureAwait(false);
            if (_failing)
                _log.Info("directory: the cluster answers again");
            _failing = false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lock (_sync)
            {
                _roomWrites.InsertRange(0, writes);
                // Still dropped unless followed again meanwhile.
                foreach (var key in dropped)
                {
                    if (!_asked.ContainsKey(key) && !(_mine.TryGetValue(key, out var mine) && mine.Count > 0))
                        _dropped.Add(key);
                }
            }

            // One line per outage, not one per report.
            if (!_failing)
                _log.Warning($"directory: report failed ({e.GetType().Name}: {e.Message}); retrying every {_settings.ReportInterval:0.##} s");
            _failing = true;
        }
    }

    private async Task ReportLobby(string key)
    {
        RoomRecord[] changes;
        (Guid Epoch, long Version) known;
        lock (_sync)
        {
            known = _lobbyVersions.GetValueOrDefault(key);
            changes = _unsent.Remove(key, out var unsent) ? unsent.Values.ToArray() : Array.Empty<RoomRecord>();
        }

        LobbyView view;
        try
        {
            _watcherReference ??= _grains.CreateObjectReference<ILobbyWatcher>(_watcher);
            view = await _grains.GetGrain<ILobbyGrain>(key).Report(Self.Node, known.Epoch, known.Version, changes, _watcherReference).ConfigureAwait(false);
        }
        catch
        {
            lock (_sync)
            {
                var unsent = Table(_unsent, key);
                foreach (var c in changes)
                    unsent.TryAdd(c.Name, c);
            }

            throw;
        }

        lock (_sync)
        {
            // A lobby grain that started afresh (its node died, say), or that holds fewer of this node's rooms than it
            // has there (it took the node for gone, say), gets all of them again.
            var mine = _mine.GetValueOrDefault(key);
            var missing = !_unsent.ContainsKey(key) && view.Held != (mine?.Count ?? 0);
            if (mine is not null && ((view.Epoch != known.Epoch && known.Epoch != Guid.Empty) || missing))
            {
                var unsent = Table(_unsent, key);
                foreach (var room in mine.Values)
                    unsent[room.Name] = room;
            }

            // No longer followed (its last room of this node just went, say): its news is not wanted, and its grain is
            // told to stop pushing at the next report.
            if (!_asked.ContainsKey(key) && (mine?.Count ?? 0) == 0)
            {
                Unfollow(key);
                return;
            }

            // A push that came in meanwhile may have brought this node further than this answer.
            var current = _lobbyVersions.GetValueOrDefault(key);
            if (!view.Full && current.Epoch == view.Epoch && current.Version >= view.Version)
                return;
            _lobbyVersions[key] = (view.Epoch, view.Version);
            Apply(key, view.Full, view.Rooms);
        }
    }

    // A lobby grain's news between reports; taken only where it follows on from what this node has.
    private void Pushed(string key, LobbyPush push)
    {
        lock (_sync)
        {
            if (!_lobbyVersions.TryGetValue(key, out var known) || known.Epoch != push.Epoch || push.From > known.Version || push.To <= known.Version)
                return;
            _lobbyVersions[key] = (push.Epoch, push.To);
            Apply(key, false, push.Rooms);
        }
    }

    // Brings the copy of the other nodes' rooms up to a lobby grain's word, noting each change for the core.
    private void Apply(string key, bool full, RoomRecord[] rooms)
    {
        var elsewhere = Table(_elsewhere, key);
        if (full)
        {
            var now = rooms.Where(r => r.Node != Self.Node).Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var gone in elsewhere.Values.Where(r => !now.Contains(r.Name)).ToArray())
            {
                elsewhere.Remove(gone.Name);
                _changes.Add(gone with { Removed = true, Listed = false });
            }
        }

        foreach (var room in rooms)
        {
            if (room.Node == Self.Node)
                continue;
            var entry = EntryOf(room);
            if (room.Removed)
            {
                if (elsewhere.Remove(room.Name, out var was) && was.Node.Node == room.Node)
                    _changes.Add(entry);
                else if (was is not null)
                    elsewhere[room.Name] = was;
                continue;
            }

            if (elsewhere.TryGetValue(room.Name, out var old) && Same(old, entry))
                continue;
            elsewhere[room.Name] = entry;
            _changes.Add(entry);
        }
    }

    private static bool Same(RoomEntry a, RoomEntry b) =>
        a.Node == b.Node && a.Listed == b.Listed && a.Open == b.Open && a.Players == b.Players && a.MaxPlayers == b.MaxPlayers
        && a.ListedProperties.AsSpan().SequenceEqual(b.ListedProperties);

    // Runs one grain call off the core's thread; the reply (or the failure) goes to the core's queue.
    private void Ask<T>(Func<Task<T>> call, Action<T> reply, Action failed, string what)
    {
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                result = await call().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Warning($"directory: could not {what} ({e.GetType().Name}: {e.Message})");
                failed();
                return;
            }

            reply(result);
        });
    }

    private RoomRecord RecordOf(RoomEntry e) =>
        new(e.Name, e.AppId, e.GameVersion, Self.Node, Self.Host, Self.Port, e.Listed, e.Open, e.Players, e.MaxPlayers, e.ListedProperties, e.Removed);

    private static RoomEntry EntryOf(RoomRecord r) =>
        new(r.Name, r.AppId, r.GameVersion, new NodeAddress(r.Node, r.Host, r.Port), r.Listed && !r.Removed, r.Open, r.Players, r.MaxPlayers,
            r.ListedProperties, r.Removed);

    private static Dictionary<string, TValue> Table<TValue>(Dictionary<string, Dictionary<string, TValue>> tables, string key)
    {
        if (!tables.TryGetValue(key, out var table))
            tables[key] = table = new Dictionary<string, TValue>(StringComparer.Ordinal);
        return table;
    }
}
