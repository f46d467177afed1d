/*
 * Tracks in memory which nodes are live and which lobbies are in use, by when each was last
 * mentioned. Beat stamps the node and its lobbies, purges, and returns what is left. IsAlive
 * purges before it looks, so a node past the timeout is gone even if no beat came in between.
 * Leave drops a node at once, but its lobbies stay until they age out.
 */
namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="INodeRegistryGrain"/>
internal sealed class NodeRegistryGrain(DirectorySettings settings) : Grain, INodeRegistryGrain
{
    private readonly Dictionary<string, (NodeRecord Node, double SeenAt)> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _lobbies = new(StringComparer.Ordinal);

    public Task<NodeView> Beat(NodeRecord node, string[] lobbies)
    {
        var now = DirectoryClock.Now();
        // Replaces the whole record, so a new load or address shows from this answer on.
        _nodes[node.Node] = (node, now);
        foreach (var lobby in lobbies)
            _lobbies[lobby] = now;
        Purge(now);
        return Task.FromResult(new NodeView(_nodes.Values.Select(n => n.Node).ToArray(), _lobbies.Keys.ToArray()));
    }

    public Task<bool> IsAlive(string node)
    {
        Purge(DirectoryClock.Now());
        return Task.FromResult(_nodes.ContainsKey(node));
    }

    public Task Leave(string node)
    {
        _nodes.Remove(node);
        return Task.CompletedTask;
    }

    // A lobby nobody has mentioned for a while goes too, so one-off game versions do not pile up.
    private void Purge(double now)
    {
        foreach (var (name, entry) in _nodes.ToArray())
        {
            if (now - entry.SeenAt > settings.NodeTimeout)
                _nodes.Remove(name);
        }

        foreach (var (lobby, seenAt) in _lobbies.ToArray())
        {
            if (now - seenAt > 60)
                _lobbies.Remove(lobby);
        }
    }
}
