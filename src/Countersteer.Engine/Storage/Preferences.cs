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

    /// <summary>The largest store file the game reads or writes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly string? _path;

    // What the file holds since the last save that worked (or the load).
    private Dictionary<string, Entry> _onDisk = new(StringComparer.Ordinal);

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

    /// <summary>Why the last save failed; null when it worked (or none was needed).</summary>
    public string? SaveError { get; private set; }

    /// <summary>Raised once when saving starts to fail, with the line to show the player; again only after a save has worked.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>The keys whose value in memory is not the one the file holds (changed, added or removed since the last save that worked).</summary>
    public IReadOnlyList<string> UnsavedKeys
    {
        get
        {
            if (_path is null) return [];
            var keys = new List<string>();
            foreach (var (key, e) in _values)
                if (!_onDisk.TryGetValue(key, out var saved) || saved != e) keys.Add(key);
            foreach (var key in _onDisk.Keys)
                if (!_values.ContainsKey(key)) keys.Add(key);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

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

    /// <summary>Stores a float, durably; a value that is not a finite number is refused with an error line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Error($"Preferences value '{key}' not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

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
        string? problem;
        byte[]? bytes;
        try
        {
            problem = ReadStore(_path, out bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({ex.Message})";
            bytes = null;
        }
        if (problem is null && bytes is null) return;
        if (problem is null)
        {
            try
            {
                using var reader = new StreamReader(new MemoryStream(bytes!), Encoding.UTF8);
                var root = JsonNode.Parse(reader.ReadToEnd()) as JsonObject
                    ?? throw new JsonException("the top level is not an object");
                foreach (var (key, node) in root)
                {
                    var entry = ReadEntry(node);
                    // Not a number any screen or report can show: the one value goes, the rest of the profile stays.
                    if (entry.Kind == Kind.Float && !float.IsFinite(entry.Float))
                        _log.Error($"Preferences value '{key}' is not a finite number ({entry.Float.ToString(CultureInfo.InvariantCulture)}); left out");
                    else _values[key] = entry;
                }
                _onDisk = new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
                return;
            }
            // ArgumentException: the same key twice in the file.
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                _values.Clear();
                problem = $"is damaged ({ex.Message})";
            }
        }
        try
        {
            var aside = SetAside(_path);
            _log.Error($"Preferences file '{_path}' {problem}; kept as '{aside}', starting with defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file '{_path}' {problem} and cannot be moved aside ({ex.Message}); starting with defaults");
        }
    }

    /// <summary>
    /// The store's bytes (null when there is no file), or what keeps them from being read. Only a
    /// regular file is opened, and only up to <see cref="MaxFileBytes"/>: a pipe would block the start
    /// and a huge file would take the memory (and the next save) with it.
    /// </summary>
    private static string? ReadStore(string path, out byte[]? bytes)
    {
        bytes = null;
        if (Directory.Exists(path)) return "is a folder";
        var file = new FileInfo(path);
        // A link that leads nowhere still exists as a link.
        if (!file.Exists) return null;
        if (file.LinkTarget is { } linkTarget)
        {
            FileSystemInfo? target;
            try
            {
                target = file.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException ex)
            {
                return $"is a link that cannot be followed ({ex.Message})";
            }
            if (target is null || !Path.Exists(target.FullName)) return $"is a link to '{linkTarget}', which does not exist";
            if (target is not FileInfo { Exists: true } targetFile) return $"is a link to '{linkTarget}', which is not a file";
            file = targetFile;
        }
        // A pipe, a socket or a character device reports no length; an empty file holds nothing to read either.
        if (file.Length == 0) return "is empty (or a pipe or device rather than a file)";
        if (file.Length > MaxFileBytes) return $"is too large ({file.Length} bytes; the game reads at most {MaxFileBytes})";
        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[MaxFileBytes + 1];
        var length = 0;
        for (int read; length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0;) length += read;
        if (length > MaxFileBytes) return $"is too large (more than the {MaxFileBytes} bytes the game reads)";
        bytes = buffer[..length];
        return null;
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

    private static readonly FileStreamOptions OwnerOnly = OwnerOnlyOptions();

    private static FileStreamOptions OwnerOnlyOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private void Persist()
    {
        if (_path is null) return;
        var bytes = Serialise();
        var temp = _path + ".tmp";
        string? failure = null;
        if (bytes.Length > MaxFileBytes)
        {
            // Written, it would be set aside at the next start as too large.
            failure = $"the profile would take {bytes.Length} bytes, more than the {MaxFileBytes} the game reads back";
        }
        else
        {
            try
            {
                // The profile holds the pass back into a running network race: only the player reads it.
                DeleteQuietly(temp);
                using (var stream = new FileStream(temp, OwnerOnly))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, _path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The runtime names the temporary file; the player knows the folder better.
                failure = $"{ex.Message.Replace($" : '{temp}'", "", StringComparison.Ordinal)} (in '{Path.GetDirectoryName(_path)}')";
                DeleteQuietly(temp);
            }
        }
        if (failure is null)
        {
            _onDisk = new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
            if (SaveError is not null) _log.Info($"Progress saved again to '{_path}'");
            SaveError = null;
            return;
        }
        // Every later change tries again; the player hears of it once, until a save works again.
        var first = SaveError is null;
        SaveError = failure;
        if (!first) return;
        var message = $"Your progress could not be saved: {failure}";
        _log.Error(message);
        SaveFailed?.Invoke(message);
    }

    private byte[] Serialise()
    {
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
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next save makes it again and renames it away.
        }
    }
}
