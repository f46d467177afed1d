namespace Countersteer.Cluster.Grains;

/// <inheritdoc cref="IHandOffGrain"/>
internal sealed class HandOffGrain(DirectorySettings settings) : Grain, IHandOffGrain
{
    private HandOffRecord? _handOff;
    private double _putAt;

    public Task Put(HandOffRecord handOff)
    {
        _handOff = handOff;
        _putAt = DirectoryClock.Now();
        return Task.CompletedTask;
    }

    // Collected once, by the node it was meant for, within its time.
    public Task<HandOffRecord?> Take(string node)
    {
        var handOff = _handOff;
        if (handOff is null || handOff.ToNode != node || DirectoryClock.Now() - _putAt > settings.HandOffTimeout)
            return Task.FromResult<HandOffRecord?>(null);
        _handOff = null;
        DeactivateOnIdle();
        return Task.FromResult<HandOffRecord?>(handOff);
    }
}
