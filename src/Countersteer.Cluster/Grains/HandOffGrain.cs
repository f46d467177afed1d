using Orleans.Placement;

namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="IHandOffGrain"/>
[PreferLocalPlacement]
internal sealed class HandOffGrain(DirectorySettings settings) : Grain, IHandOffGrain
{
    private readonly Dictionary<long, (HandOffRecord HandOff, double PutAt)> _waiting = new();

    public Task Open() => Task.CompletedTask;

    public Task Put(long ticket, HandOffRecord handOff)
    {
        var now = DirectoryClock.Now();
        // Sessions whose clients never came are forgotten here, not one by one on a timer.
        foreach (var (old, waiting) in _waiting)
        {
            if (now - waiting.PutAt > settings.HandOffTimeout)
                _waiting.Remove(old);
        }

        _waiting[ticket] = (handOff, now);
        return Task.CompletedTask;
    }

    // Collected once, within its time.
    public Task<HandOffRecord?> Take(long ticket)
    {
        if (!_waiting.Remove(ticket, out var waiting) || DirectoryClock.Now() - waiting.PutAt > settings.HandOffTimeout)
            return Task.FromResult<HandOffRecord?>(null);
        return Task.FromResult<HandOffRecord?>(waiting.HandOff);
    }
}
