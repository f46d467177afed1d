namespace Countersteer.Cluster.Grains;

/// <summary>The room list of one application id and game version, over all nodes. A node reports its changes
/// as they happen and at least every report interval, taking everybody else's in the same call; each report also
/// renews the node's watcher, which is told every change of the other nodes' rooms at once.</summary>
[Alias("countersteer.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithStringKey
{
    [Alias("Report")]
    Task<LobbyView> Report(string node, Guid epoch, long since, RoomRecord[] changes, ILobbyWatcher? watcher);

    [Alias("Leave")]
    Task Leave(string node);
}
