using Orleans.Placement;

namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="IRoomGrain"/>
[PreferLocalPlacement]
internal sealed class RoomGrain(DirectorySettings settings) : NodeGrain, IRoomGrain
{
    private string? _holder;
    private NodeRecord? _claim;
    private (string AppId, string GameVersion) _claimApp;
    private double _claimedAt;
    private RoomRecord? _room;

    // The node that places a room reserves its name for the node it chose, so any node may claim for another; only
    // the holder itself then sets or removes the room.
    public async Task<bool> Claim(NodeRecord node, string appId, string gameVersion)
    {
        RequireValid(node);
        if (_holder is not null && _holder != node.Node && !await Lapsed())
            return false;
        _holder = node.Node;
        _claim = node;
        _claimApp = (appId, gameVersion);
        _claimedAt = DirectoryClock.Now();
        _room = null;
        return true;
    }

    public Task Set(RoomRecord room)
    {
        RequireCaller(room.Node);
        RequireValid(room);
        Require(room.Name == RoomName, "the record of this grain's room");
        if (room.Removed)
        {
            if (_holder == room.Node)
            {
                _holder = null;
                _room = null;
                DeactivateOnIdle();
            }
        }
        else
        {
            _holder = room.Node;
            _room = room;
        }

        return Task.CompletedTask;
    }

    // Between the claim and the node's first report the room is known only by where it is going.
    public async Task<RoomRecord?> Get()
    {
        if (_holder is null || await Lapsed())
            return null;
        return _room ?? (_claim is { } c ? new RoomRecord(RoomName, _claimApp.AppId, _claimApp.GameVersion, c.Node, c.Host, c.Port, false, true, 0, 0, [], false) : null);
    }

    private string RoomName => this.GetPrimaryKeyString();

    // A reservation whose room never appeared, or a room whose node has died, no longer holds the name.
    private async Task<bool> Lapsed()
    {
        var lapsed = (_room is null && DirectoryClock.Now() - _claimedAt > settings.ClaimTimeout)
            || !await GrainFactory.GetGrain<INodeRegistryGrain>(0).IsAlive(_holder!);
        if (lapsed)
        {
            _holder = null;
            _claim = null;
            _room = null;
        }

        return lapsed;
    }
}
