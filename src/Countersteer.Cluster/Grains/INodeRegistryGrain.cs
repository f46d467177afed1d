namespace Countersteer.Cluster.Grains;

/// <summary>The one registry of live nodes (key 0): nodes beat it every report interval, and a node silent for
/// the node timeout is gone.</summary>
[Alias("countersteer.INodeRegistryGrain")]
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    [Alias("Beat")]
    Task<NodeView> Beat(NodeRecord node);

    [Alias("IsAlive")]
    Task<bool> IsAlive(string node);

    [Alias("Leave")]
    Task Leave(string node);
}
