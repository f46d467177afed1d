namespace Countersteer.Net.Protocol;

/// <summary>Bounds a reader enforces so that hostile input cannot make it allocate much.</summary>
internal readonly struct DecodeLimits
{
    public DecodeLimits(int maxStringBytes, int maxArrayLength, int maxTableEntries, int maxDepth)
    {
        MaxStringBytes = maxStringBytes;
        MaxArrayLength = maxArrayLength;
        MaxTableEntries = maxTableEntries;
        MaxDepth = maxDepth;
    }

    public int MaxStringBytes { get; }

    public int MaxArrayLength { get; }

    public int MaxTableEntries { get; }

    public int MaxDepth { get; }

    /// <summary>What a client accepts from the service: wide, but still bounded.</summary>
    public static DecodeLimits Client { get; } = new(ushort.MaxValue, ushort.MaxValue, ushort.MaxValue, 8);
}
