namespace Countersteer.Cluster;

/// <summary>Where the nodes of a cluster find each other.</summary>
public enum MembershipKind
{
    /// <summary>Every node on this machine; node 0 keeps the member list, so it must run first and stay up.</summary>
    Localhost,

    /// <summary>A Redis server keeps the member list: nodes on several machines, any of which may go.</summary>
    Redis,
}
