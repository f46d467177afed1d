using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Countersteer.Net.Protocol;

/// <summary>String-keyed table of typed values: player and room properties. A null value removes its key on merge.</summary>
[SuppressMessage("Naming", "CA1710", Justification = "A property table is what the protocol and the game call it")]
public sealed class PropertyTable : IReadOnlyDictionary<string, object?>
{
    private readonly Dictionary<string, object?> _entries = new(StringComparer.Ordinal);

    /// <summary>Creates an empty table.</summary>
    public PropertyTable()
    {
    }

    /// <summary>Number of entries.</summary>
    public int Count => _entries.Count;

    public IEnumerable<string> Keys => _entries.Keys;

    public IEnumerable<object?> Values => _entries.Values;

    /// <summary>Reads or writes an entry; writing a type that cannot travel throws.</summary>
    public object? this[string key]
    {
        get => _entries[key];
        set => Set(key, value);
    }

    /// <summary>Builds a table from a flat key, value, key, value... list.</summary>
    public static PropertyTable Of(params object?[] pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        if (pairs.Length % 2 != 0)
            throw new ArgumentException("A flat key/value list needs an even length.", nameof(pairs));
        var table = new PropertyTable();
        for (var i = 0; i < pairs.Length; i += 2)
        {
            if (pairs[i] is not string key)
                throw new ArgumentException($"Entry {i} of the key/value list is not a string key.", nameof(pairs));
            table.Set(key, pairs[i + 1]);
        }

        return table;
    }

    /// <summary>Writes an entry; a value of a type that cannot travel throws.</summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!NetValues.IsSupported(value))
            throw new ArgumentException($"Property '{key}' holds a {value!.GetType().Name}, which cannot be sent.", nameof(value));
        _entries[key] = value;
    }

    /// <summary>Removes every entry.</summary>
    public void Clear() => _entries.Clear();

    /// <summary>Removes an entry; true when it was there.</summary>
    public bool Remove(string key) => _entries.Remove(key);

    /// <summary>True when the key is present.</summary>
    public bool ContainsKey(string key) => _entries.ContainsKey(key);

    /// <summary>Reads an entry.</summary>
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value) => _entries.TryGetValue(key, out value);

    /// <summary>Reads an entry of type <typeparamref name="T"/>; false when absent or of another type.</summary>
    public bool TryGet<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        if (_entries.TryGetValue(key, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>A shallow copy.</summary>
    public PropertyTable Clone()
    {
        var copy = new PropertyTable();
        foreach (var pair in _entries)
            copy._entries[pair.Key] = pair.Value;
        return copy;
    }

    /// <summary>Enumerates the entries.</summary>
    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Merges <paramref name="changes"/> in: null values remove their keys.</summary>
    internal void MergeFrom(PropertyTable changes)
    {
        foreach (var pair in changes._entries)
        {
            if (pair.Value is null)
                _entries.Remove(pair.Key);
            else
                _entries[pair.Key] = pair.Value;
        }
    }

    /// <summary>Adds an entry that was decoded, so already known to be a supported value.</summary>
    internal void SetDecoded(string key, object? value) => _entries[key] = value;
}
