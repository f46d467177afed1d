namespace Countersteer.Cluster.Grains;

/// <summary>A live node: its name, where its clients connect, and its load (players in rooms and arriving).</summary>
[GenerateSerializer, Immutable, Alias("countersteer.node")]
public sealed record NodeRecord([property: Id(0)] string Node, [property: Id(1)] string Host, [property: Id(2)] int Port, [property: Id(3)] int Load);
