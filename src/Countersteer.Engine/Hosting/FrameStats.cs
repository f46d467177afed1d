namespace Countersteer.Engine.Hosting;

/// <summary>Per-frame wall times and allocations of a run, for reports.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new(4096);
    private long _allocatedAfterWarmup;
    private long _framesAfterWarmup;

    /// <summary>Frames recorded.</summary>
    public int Frames => _frameMs.Count;

    /// <summary>Records one frame.</summary>
    public void Add(double wallMs, long allocatedBytes, bool warmedUp)
    {
        _frameMs.Add(wallMs);
        if (!warmedUp) return;
        _allocatedAfterWarmup += allocatedBytes;
        _framesAfterWarmup++;
    }

    /// <summary>The frame time below which the given share of frames fall (0..1).</summary>
    public double Percentile(double share)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>Mean frame time in milliseconds.</summary>
    public double MeanMs => _frameMs.Count == 0 ? 0 : _frameMs.Average();

    /// <summary>Mean managed bytes allocated per frame after the warm-up.</summary>
    public double AllocBytesPerFrame => _framesAfterWarmup == 0 ? 0 : (double)_allocatedAfterWarmup / _framesAfterWarmup;
}
