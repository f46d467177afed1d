using System.Text;
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

/// <summary>A player's or a room's properties as the service keeps them: each value as the bytes it
/// arrived in, already validated, so storing and relaying never builds objects and the size is known.</summary>
internal sealed class StoredProperties
{
    // Dictionary entry, key string and array headers: a fair charge per entry beyond its raw bytes.
    public const int EntryOverhead = 64;

    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Bytes charged for what is stored: keys, encoded values and a fixed cost per entry.</summary>
    public long Bytes { get; private set; }

    public bool ContainsKey(string key) => _entries.ContainsKey(key);

    public bool TryGetValue(string key, out byte[] value) => _entries.TryGetValue(key, out value!);

    public static long Cost(string key, int valueBytes) => EntryOverhead + Encoding.UTF8.GetByteCount(key) + valueBytes;

    /// <summary>What <see cref="Bytes"/> and <see cref="Count"/> would become after merging <paramref name="changes"/>.</summary>
    public (long Bytes, int Count) After(List<(string Key, byte[] Value)> changes)
    {
        var bytes = Bytes;
        var count = Count;
        foreach (var (key, value) in changes)
        {
            if (_entries.TryGetValue(key, out var old))
            {
                bytes -= Cost(key, old.Length);
                count--;
            }

            if (!IsNull(value))
            {
                bytes += Cost(key, value.Length);
                count++;
            }
        }

        return (bytes, count);
    }

    /// <summary>Merges changes in: a null value removes its key.</summary>
    public void Merge(List<(string Key, byte[] Value)> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (_entries.Remove(key, out var old))
                Bytes -= Cost(key, old.Length);
            if (IsNull(value))
                continue;
            _entries[key] = value;
            Bytes += Cost(key, value.Length);
        }
    }

    public void Clear()
    {
        _entries.Clear();
        Bytes = 0;
    }

    /// <summary>Writes the table in the wire layout a client decodes.</summary>
    public void WriteTo(NetWriter w)
    {
        w.UShort((ushort)_entries.Count);
        foreach (var pair in _entries)
        {
            w.String(pair.Key);
            w.Bytes(pair.Value);
        }
    }

    private static bool IsNull(byte[] value) => value.Length == 1 && value[0] == (byte)ValueTag.Null;
}
