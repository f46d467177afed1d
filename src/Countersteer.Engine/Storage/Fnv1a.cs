namespace Countersteer.Engine.Storage;

/// <summary>
/// 64-bit FNV-1a: enough to tell cached recipes apart and to catch a damaged file, and it needs none of
/// the native crypto libraries, whose loading alone would cost a start more than the files it checks.
/// </summary>
public static class Fnv1a
{
    /// <summary>The hash of the bytes.</summary>
    public static ulong Hash64(ReadOnlySpan<byte> data)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in data) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }
}
