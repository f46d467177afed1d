namespace Countersteer.Cluster.Grains;

/// <summary>One room by name, listed or hidden: which node holds it (or is about to), for joins by name and unique names.</summary>
[Alias("countersteer.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Claim")]
    Task<bool> Claim(NodeRecord node, string appId, string gameVersion);

    [Alias("Set")]
    Task Set(RoomRecord room);

    [Alias("Get")]
    Task<RoomRecord?> Get();
}
