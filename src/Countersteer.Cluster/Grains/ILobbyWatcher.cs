using Orleans.Concurrency;

namespace Countersteer.Cluster.Grains;

/// <summary>A node following a lobby: the lobby grain tells it each change as it happens, so no node waits for its
/// next report to hear of another's rooms.</summary>
[Alias("countersteer.ILobbyWatcher")]
public interface ILobbyWatcher : IGrainObserver
{
    [Alias("Changed"), OneWay]
    Task Changed(string lobby, LobbyPush push);
}
