using Countersteer.Cluster.Grains;

namespace Countersteer.Cluster;

/// <summary>The node's end of the lobby grains' pushes; the directory holds it, the cluster only a weak reference.</summary>
internal sealed class LobbyWatcher(Action<string, LobbyPush> changed) : ILobbyWatcher
{
    public Task Changed(string lobby, LobbyPush push)
    {
        changed(lobby, push);
        return Task.CompletedTask;
    }
}
