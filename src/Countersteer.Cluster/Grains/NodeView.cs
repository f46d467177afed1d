namespace Countersteer.Cluster.Grains;

/// <summary>What the node registry answers a heartbeat with: the live nodes.</summary>
[GenerateSerializer, Immutable, Alias("countersteer.nodes")]
public sealed record NodeView([property: Id(0)] NodeRecord[] Nodes);
