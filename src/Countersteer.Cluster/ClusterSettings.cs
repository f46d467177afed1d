namespace Countersteer.Cluster;

/// <summary>How a server joins a cluster of nodes.</summary>
public sealed class ClusterSettings
{
    /// <summary>The membership store.</summary>
    public MembershipKind Membership { get; init; } = MembershipKind.Localhost;

    /// <summary>This node's number; on one machine it also picks the node's cluster port.</summary>
    public int NodeIndex { get; init; }

    /// <summary>The port the nodes talk to each other on; 0 takes 11111 plus the node's number.</summary>
    public int SiloPort { get; init; }

    /// <summary>On one machine, the cluster port of node 0, which keeps the member list.</summary>
    public int PrimarySiloPort { get; init; } = 11111;

    /// <summary>The Redis connection string, for <see cref="MembershipKind.Redis"/>.</summary>
    public string RedisConnection { get; init; } = "localhost:6379";

    /// <summary>Names the cluster; nodes with another name never meet.</summary>
    public string ClusterId { get; init; } = "countersteer";

    /// <summary>The address other machines reach this node at, and clients are sent to; null takes the bind address
    /// (127.0.0.1 when it binds to every address).</summary>
    public string? AdvertisedHost { get; init; }

    /// <summary>The address the node port listens on; null takes the advertised address (it must be one then).</summary>
    public string? ClusterBind { get; init; }

    /// <summary>The cluster certificate: a PEM file holding the certificate and its private key, or a PKCS#12 file
    /// without a password. Every node has the same one and talks only to nodes that show it.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>Lets a node of a Redis cluster start without a certificate: anyone who reaches its node port can join.</summary>
    public bool Insecure { get; init; }

    /// <summary>Seconds of silence after which a node counts as dead: its rooms leave the list and the cluster drops it.</summary>
    public double MembershipTimeout { get; init; } = 6;

    /// <summary>Seconds between a node's reports to the directory.</summary>
    public double ReportInterval { get; init; } = 0.25;

    internal int EffectiveSiloPort => SiloPort != 0 ? SiloPort : 11111 + NodeIndex;

    internal DirectorySettings Directory => new() { NodeTimeout = MembershipTimeout, ReportInterval = ReportInterval };
}
