/*
 * Keeps one lobby's rooms and numbers each change with the next value of a shared version, so that
 * a node can be sent only what it has not seen. A report first drops the nodes that have gone
 * silent, then applies the caller's changes, pushes the result to the other watchers and returns
 * the caller's own catch-up. Removed rooms stay behind as marked records, because a room that
 * merely vanished could not be told to a node that still lists it.
 */
namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="ILobbyGrain"/>
internal sealed class LobbyGrain(DirectorySettings settings) : NodeGrain, ILobbyGrain
{
    // Past this many removals remembered, they are forgotten and lagging nodes get the whole list again.
    private const int MaxRemovals = 4096;

    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<string, RoomRecord> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomRecord> _removed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _seen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ILobbyWatcher> _watchers = new(StringComparer.Ordinal);
    private long _version;
    /// <summary>
    /// A node whose version is below this may have missed a forgotten removal, so it gets the full
    /// list. Clearing at version 5000 sets it to 5001, the number the removal in progress then
    /// takes.
    /// </summary>
    private long _forgottenBelow;

    public Task<LobbyView> Report(string node, Guid epoch, long since, RoomRecord[] changes, ILobbyWatcher? watcher)
    {
        RequireCaller(node);
        // All records are checked before anything changes, so one bad record refuses the whole
        // report and leaves the lobby as it was.
        foreach (var room in changes)
            RequireValid(room);
        var now = DirectoryClock.Now();
        var before = _version;
        // Stamped before the silence check below, so a node returning after a long gap does not
        // lose its own rooms.
        _seen[node] = now;
        if (watcher is not null)
            _watchers[node] = watcher;
        foreach (var (other, seenAt) in _seen.ToArray())
        {
            if (now - seenAt > settings.NodeTimeout)
            {
                _seen.Remove(other);
                DropNode(other);
            }
        }

        foreach (var room in changes)
        {
            // A node speaks only for its own rooms.
            if (room.Node != node)
                continue;
            if (room.Removed)
            {
                // A late removal from a node that no longer holds the name must not take down the
                // room another node has since reported.
                if (_rooms.TryGetValue(room.Name, out var held) && held.Node == node)
                    Remove(held);
            }
            else
            {
                _rooms[room.Name] = room with { Version = ++_version };
                _removed.Remove(room.Name);
            }
        }

        Announce(before, node);
        var ours = _rooms.Values.Count(r => r.Node == node);
        // Versions restart at zero with each activation, so one from another epoch means nothing
        // here. Otherwise a node at 7 with the lobby at 9 gets the records numbered 8 and 9.
        if (epoch != _epoch || since < _forgottenBelow || since > _version)
            return Task.FromResult(new LobbyView(_epoch, _version, true, _rooms.Values.ToArray(), ours));
        return Task.FromResult(new LobbyView(_epoch, _version, false, ChangedSince(since), ours));
    }

    public Task Leave(string node)
    {
        RequireCaller(node);
        var before = _version;
        _seen.Remove(node);
        DropNode(node);
        Announce(before, null);
        return Task.CompletedTask;
    }

    // Tells every watching node but the one that made them the changes above version `from`. The calls are one-way:
    // a dead node's watcher costs nothing and goes with the node.
    private void Announce(long from, string? except)
    {
        if (_version == from || _watchers.Count == 0)
            return;
        var push = new LobbyPush(_epoch, from, _version, ChangedSince(from));
        var lobby = this.GetPrimaryKeyString();
        foreach (var (node, watcher) in _watchers)
        {
            if (node != except)
                _ = watcher.Changed(lobby, push);
        }
    }

    // Rooms set or removed after a version.
    private RoomRecord[] ChangedSince(long version) =>
        _rooms.Values.Where(r => r.Version > version).Concat(_removed.Values.Where(r => r.Version > version)).ToArray();

    private void DropNode(string node)
    {
        _watchers.Remove(node);
        foreach (var room in _rooms.Values.Where(r => r.Node == node).ToArray())
            Remove(room);
    }

    private void Remove(RoomRecord room)
    {
        _rooms.Remove(room.Name);
        if (_removed.Count >= MaxRemovals)
        {
            _removed.Clear();
            _forgottenBelow = _version + 1;
        }

        _removed[room.Name] = room with { Removed = true, Listed = false, Version = ++_version };
    }
}
