namespace Countersteer.Cluster.Grains;

/// <summary>What the node registry answers a heartbeat with: the live nodes and every lobby in use.</summary>
[GenerateSerializer, Immutable, Alias("countersteer.nodes")]
public sealed record NodeView([property: Id(0)] NodeRecord[] Nodes, [property: Id(1)] string[] Lobbies);
