namespace Countersteer.Cluster;

/// <summary>The directory's timing, the same on every node.</summary>
public sealed class DirectorySettings
{
    /// <summary>Seconds between a node's reports (its heartbeat, its room changes, its lobby updates).</summary>
    public double ReportInterval { get; init; } = 0.25;

    /// <summary>Seconds of silence after which a node counts as dead and its rooms leave the directory.</summary>
    public double NodeTimeout { get; init; } = 5;

    /// <summary>Seconds a name reserved for a room being created stays reserved without the room appearing.</summary>
    public double ClaimTimeout { get; init; } = 10;

    /// <summary>Seconds after which a lobby that none of this node's players asked about is no longer followed
    /// (lobbies where this node has rooms are always reported).</summary>
    public double LobbyIdleTimeout { get; init; } = 60;

    /// <summary>The most lobbies a node follows for its players at once; past it, the one asked about longest ago goes.</summary>
    public int MaxFollowedLobbies { get; init; } = 64;

    /// <summary>Seconds a handed-off session waits for its client.</summary>
    public double HandOffTimeout { get; init; } = 10;
}
