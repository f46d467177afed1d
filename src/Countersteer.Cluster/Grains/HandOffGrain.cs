using Orleans.Placement;

namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="IHandOffGrain"/>
[PreferLocalPlacement]
internal sealed class HandOffGrain(DirectorySettings settings) : NodeGrain, IHandOffGrain
{
    private readonly Dictionary<long, (HandOffRecord HandOff, double PutAt)> _waiting = new();

    // Only the node whose arrivals these are wakes the grain, so it lives on that node's silo.
    public Task Open()
    {
        RequireCaller(this.GetPrimaryKeyString());
        return Task.CompletedTask;
    }

    // A node hands over only its own clients, and only to the node this grain is for.
    public Task Put(long ticket, HandOffRecord handOff)
    {
        RequireCaller(handOff.FromNode);
        Require(handOff.ToNode == this.GetPrimaryKeyString(), "a hand-off to the node this grain is for");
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
    // Presented from another address than the one it was handed to, it stays for the right client.
    public Task<HandOffRecord?> Take(long ticket, string clientAddress)
    {
        RequireCaller(this.GetPrimaryKeyString());
        if (_waiting.TryGetValue(ticket, out var presented) && presented.HandOff.ClientAddress != clientAddress)
            return Task.FromResult<HandOffRecord?>(null);
        if (!_waiting.Remove(ticket, out var waiting) || DirectoryClock.Now() - waiting.PutAt > settings.HandOffTimeout)
            return Task.FromResult<HandOffRecord?>(null);
        return Task.FromResult<HandOffRecord?>(waiting.HandOff);
    }
}
