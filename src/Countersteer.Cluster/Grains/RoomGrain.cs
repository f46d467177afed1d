namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="IRoomGrain"/>
internal sealed class RoomGrain(DirectorySettings settings) : Grain, IRoomGrain
{
    private string? _holder;
    private double _claimedAt;
    private RoomRecord? _room;

    public async Task<bool> Claim(string node)
    {
        if (_holder is not null && _holder != node && !await Lapsed())
            return false;
        _holder = node;
        _claimedAt = DirectoryClock.Now();
        _room = null;
        return true;
    }

    public Task Set(RoomRecord room)
    {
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

    public async Task<RoomRecord?> Get()
    {
        if (_holder is null || await Lapsed())
            return null;
        return _room;
    }

    // A reservation whose room never appeared, or a room whose node has died, no longer holds the name.
    private async Task<bool> Lapsed()
    {
        var lapsed = _room is null
            ? DirectoryClock.Now() - _claimedAt > settings.ClaimTimeout
            : !await GrainFactory.GetGrain<INodeRegistryGrain>(0).IsAlive(_holder!);
        if (lapsed)
        {
            _holder = null;
            _room = null;
        }

        return lapsed;
    }
}
