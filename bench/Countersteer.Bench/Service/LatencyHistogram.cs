namespace Countersteer.Bench.Service;

/// <summary>Relay latencies in 10 µs buckets; one per bot thread, merged at the end, so recording allocates nothing.</summary>
internal sealed class LatencyHistogram
{
    private const int BucketMicros = 10;
    private readonly long[] _buckets = new long[20_000];

    public long Count { get; private set; }

    public long MaxMicros { get; private set; }

    public void Record(long micros)
    {
        if (micros < 0)
            micros = 0;
        Count++;
        if (micros > MaxMicros)
            MaxMicros = micros;
        _buckets[Math.Min(_buckets.Length - 1, micros / BucketMicros)]++;
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < _buckets.Length; i++)
            _buckets[i] += other._buckets[i];
        Count += other.Count;
        MaxMicros = Math.Max(MaxMicros, other.MaxMicros);
    }

    /// <summary>Upper edge of the bucket holding the given fraction of samples, in milliseconds.</summary>
    public double PercentileMs(double fraction)
    {
        if (Count == 0)
            return double.NaN;
        var target = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= target)
                return (i + 1) * BucketMicros / 1000.0;
        }

        return MaxMicros / 1000.0;
    }

    /// <summary>The filled buckets as (bucket, count) pairs, to carry between processes.</summary>
    public IEnumerable<long[]> Buckets()
    {
        for (var i = 0; i < _buckets.Length; i++)
        {
            if (_buckets[i] != 0)
                yield return new[] { i, _buckets[i] };
        }
    }

    /// <summary>Adds buckets written by <see cref="Buckets"/> in another process.</summary>
    public void Add(IEnumerable<long[]> buckets, long maxMicros)
    {
        foreach (var pair in buckets)
        {
            var i = (int)Math.Clamp(pair[0], 0, _buckets.Length - 1);
            _buckets[i] += pair[1];
            Count += pair[1];
        }

        MaxMicros = Math.Max(MaxMicros, maxMicros);
    }
}
