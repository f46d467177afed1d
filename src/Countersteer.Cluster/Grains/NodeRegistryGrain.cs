/*
 * Keeps the last record and beat time of each node in memory. Nothing runs on a timer: silent
 * nodes are purged when a beat or a liveness question comes in, before it is answered.
 */
namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="INodeRegistryGrain"/>
internal sealed class NodeRegistryGrain(DirectorySettings settings) : NodeGrain, INodeRegistryGrain
{
    private readonly Dictionary<string, (NodeRecord Node, double SeenAt)> _nodes = new(StringComparer.Ordinal);

    // A node beats only for itself, with a load it could have.
    public Task<NodeView> Beat(NodeRecord node)
    {
        RequireCaller(node.Node);
        RequireValid(node);
        var now = DirectoryClock.Now();
        // Stored before the purge, so the caller is in its own answer even after a long silence.
        _nodes[node.Node] = (node, now);
        Purge(now);
        return Task.FromResult(new NodeView(_nodes.Values.Select(n => n.Node).ToArray()));
    }

    public Task<bool> IsAlive(string node)
    {
        Purge(DirectoryClock.Now());
        return Task.FromResult(_nodes.ContainsKey(node));
    }

    public Task Leave(string node)
    {
        RequireCaller(node);
        _nodes.Remove(node);
        return Task.CompletedTask;
    }

    private void Purge(double now)
    {
        foreach (var (name, entry) in _nodes.ToArray())
        {
            // A node silent for exactly the time-out still counts as live.
            if (now - entry.SeenAt > settings.NodeTimeout)
                _nodes.Remove(name);
        }
    }
}
