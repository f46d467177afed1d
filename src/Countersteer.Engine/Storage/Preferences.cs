using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Engine.Storage;

/// <summary>
/// The persistent key-value store: int, float and string values under string keys. Every set is
/// durable at once (written to a temporary file, flushed, then renamed over the store). A damaged
/// file is kept aside under another name, reported with one error line, and the store starts empty.
/// </summary>
public sealed class Preferences
{
    /// <summary>The store's file name inside its folder.</summary>
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly string? _path;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>; null keeps it in memory only.</summary>
    public Preferences(string? folder, Log log)
    {
        _log = log;
        if (folder is null) return;
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Whether any value is stored under the key.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int under the key, or <paramref name="fallback"/> when none (or another type) is stored.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    /// <summary>The float under the key, or <paramref name="fallback"/> when none (or another type) is stored.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    /// <summary>The string under the key, or <paramref name="fallback"/> when none (or another type) is stored.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? fallback : fallback;

    /// <summary>Stores an int, durably.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float, durably.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a string, durably.</summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value));

    /// <summary>Removes the value under the key, durably.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Persist();
    }

    /// <summary>Removes every value, durably.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        Persist();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        Persist();
    }

    private void Load()
    {
        if (_path is null) return;
        if (Directory.Exists(_path))
        {
            var aside = SetAside(_path);
            _log.Error($"Preferences file '{_path}' is a folder; kept as '{aside}', starting with defaults");
            return;
        }

        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path, Encoding.UTF8)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
                _values[key] = ReadEntry(node);
        }
        // ArgumentException: the same key twice in the file.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            _values.Clear();
            var aside = SetAside(_path);
            _log.Error($"Preferences file '{_path}' is damaged ({ex.Message}); kept as '{aside}', starting with defaults");
        }
    }

    private static Entry ReadEntry(JsonNode? node)
    {
        var obj = node as JsonObject ?? throw new JsonException("a value is not an object");
        var type = (string?)obj["t"] ?? throw new JsonException("a value has no type");
        var value = obj["v"] as JsonValue ?? throw new JsonException($"a value of type '{type}' has no value");
        return type switch
        {
            "i" => new Entry(Kind.Int, value.TryGetValue<int>(out var i) ? i : throw new JsonException("an int value is not an int"), 0f, null),
            "f" => new Entry(Kind.Float, 0, value.TryGetValue<string>(out var f)
                ? float.Parse(f, NumberStyles.Float, CultureInfo.InvariantCulture)
                : throw new JsonException("a float value is not written as text"), null),
            "s" => new Entry(Kind.String, 0, 0f, value.TryGetValue<string>(out var t) ? t : throw new JsonException("a string value is not a string")),
            _ => throw new JsonException($"unknown value type '{type}'"),
        };
    }

    [SuppressMessage("Usage", "RS0030", Justification = "The set-aside copy is named for the date and time a player would look for")]
    private static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; Path.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    private void Persist()
    {
        if (_path is null) return;
        var root = new JsonObject();
        foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.Int },
                // Floats go as round-trip text so that no value drifts through a save and load.
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = e.Float.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["t"] = "s", ["v"] = e.Text },
            };
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var temp = _path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (IOException ex)
        {
            _log.Error($"Could not save preferences to '{_path}': {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            _log.Error($"Could not save preferences to '{_path}': {ex.Message}");
        }
    }
}
