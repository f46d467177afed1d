namespace Countersteer.Cluster.Grains;

/// <summary>The room list of one application id and game version, over all nodes. Every node reports its
/// changes and takes everybody else's in the same call, each report interval.</summary>
[Alias("countersteer.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithStringKey
{
    [Alias("Report")]
    Task<LobbyView> Report(string node, Guid epoch, long since, RoomRecord[] changes);

    [Alias("Leave")]
    Task Leave(string node);
}
