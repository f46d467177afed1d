namespace Countersteer.Net.Server;

/// <summary>
/// Keeps a standalone service's memory near what it holds. A flood of connections leaves heaps of
/// short-lived garbage that the runtime would collect only when it next needs room, and would keep
/// when nothing needs room (the process stays large for good after a flood). The guard has the
/// heap collected once it holds <see cref="Headroom"/> more than the stored properties, has it given
/// back to the system once the flood is over, and refuses new connections (as busy) while even a
/// collected heap stays above the budget plus the headroom, or near a cap set on the heap, so that
/// the service says "busy" instead of running out of memory.
/// </summary>
internal sealed class MemoryGuard(long budgetBytes)
{
    /// <summary>Heap the service may use beyond the stored properties: sessions, rooms, the transport's peers and buffers.</summary>
    public const long Headroom = 96L << 20;

    private double _nextCheck;
    private double _lastCollect = double.NegativeInfinity;
    private bool _givenBack = true;
    private volatile bool _refusing;

    /// <summary>Whether new connections are turned away for now.</summary>
    public bool Refusing => _refusing;

    /// <summary>Collections the guard asked for.</summary>
    public long Collections { get; private set; }

    /// <summary>Looks at the heap every tenth of a second; called from the host's loop.</summary>
    public void Check(double now, long storedBytes)
    {
        if (now < _nextCheck)
            return;
        _nextCheck = now + 0.1;
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        // A cap set on the heap (DOTNET_GCHeapHardLimit) shows as the memory available.
        var available = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        var ceiling = Math.Min(budgetBytes + Headroom, available * 8 / 10);
        var collectAt = Math.Min(storedBytes + Headroom, available * 5 / 10);
        if (heap > collectAt && now - _lastCollect > 0.5)
        {
            // In the background: the shards keep relaying while it runs (a blocking one stalls every room).
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            _lastCollect = now;
            _givenBack = false;
            Collections++;
        }

        _refusing = heap > ceiling;

        // Quiet again: the memory the flood took goes back to the system, once.
        if (!_givenBack && now - _lastCollect > 5)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _givenBack = true;
        }
    }
}
