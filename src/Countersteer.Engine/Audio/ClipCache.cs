using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Audio;

/// <summary>
/// Generated clips kept on disk between runs, so a start reads them instead of making them again.
/// One file per clip name holds the samples under a hash of the recipe (what the caller says made
/// the clip, plus the generator's own build): a file for another recipe (an older build) or one
/// that is short or damaged is made again and written over. A folder that cannot be written only
/// costs the time, as if there were no cache.
/// </summary>
public sealed class ClipCache
{
    /// <summary>Bump when the file layout changes.</summary>
    private const string FormatVersion = "clip-cache 1";

    private const uint Magic = 0x31504C43; // "CLP1", little-endian
    private const int KeyBytes = 8;
    private const int HeaderBytes = 4 + KeyBytes + 4 + 4; // magic, recipe hash, sample rate, sample count
    private const int ChecksumBytes = 8;
    private const int MostSamples = 48_000 * 60 * 10;
    private const int LowestRate = 1000;
    private const int HighestRate = 384_000;

    private static readonly string GeneratorBuild = BuildOf(typeof(ClipGenerator));

    private readonly Log? _log;
    private bool _writeWarned;

    /// <summary>A cache in <paramref name="folder"/> (made when the first clip is stored).</summary>
    public ClipCache(string folder, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    /// <summary>Where the clip files are.</summary>
    public string Folder { get; }

    /// <summary>
    /// An identity of the build of <paramref name="type"/>'s assembly: it changes whenever the
    /// assembly's content does (deterministic builds derive it from the content), so a recipe that
    /// names it goes stale with any change to the code that makes the clip.
    /// </summary>
    public static string BuildOf(Type type) => type.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// The clip <paramref name="recipe"/> describes: read from its file when that holds it whole,
    /// otherwise made by <paramref name="make"/> and stored for the next run.
    /// </summary>
    public AudioClip GetOrMake(string name, string recipe, Func<AudioClip> make)
    {
        var key = new byte[KeyBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(key, Fnv1a.Hash64(Encoding.UTF8.GetBytes($"{FormatVersion}\n{GeneratorBuild}\n{name}\n{recipe}")));
        var path = PathFor(name);
        if (BitConverter.IsLittleEndian && TryRead(path, key, name) is { } cached) return cached;
        var clip = make();
        if (BitConverter.IsLittleEndian) TryWrite(path, key, clip);
        return clip;
    }

    /// <summary>The file a clip of that name lives in.</summary>
    public string PathFor(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (var c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return Path.Combine(Folder, safe + ".clip");
    }

    private AudioClip? TryRead(string path, byte[] key, string name)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > HeaderBytes + (long)MostSamples * sizeof(float) + ChecksumBytes)
                return Damaged(path);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var data = bytes.AsSpan();
        if (data.Length < HeaderBytes + ChecksumBytes || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) return Damaged(path);
        // Made by another recipe: expected after any change to the game, so said nothing of.
        if (!data.Slice(4, KeyBytes).SequenceEqual(key)) return null;
        var rate = BinaryPrimitives.ReadInt32LittleEndian(data[(4 + KeyBytes)..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(data[(8 + KeyBytes)..]);
        if (rate is < LowestRate or > HighestRate || count is < 0 or > MostSamples) return Damaged(path);
        var body = HeaderBytes + count * sizeof(float);
        if (data.Length != body + ChecksumBytes) return Damaged(path);
        if (Fnv1a.Hash64(data[..body]) != BinaryPrimitives.ReadUInt64LittleEndian(data[body..])) return Damaged(path);
        var samples = MemoryMarshal.Cast<byte, float>(data[HeaderBytes..body]).ToArray();
        return new AudioClip(name, samples, rate);
    }

    private AudioClip? Damaged(string path)
    {
        _log?.Warning($"Sound cache: '{Path.GetFileName(path)}' is damaged; making it again");
        return null;
    }

    private void TryWrite(string path, byte[] key, AudioClip clip)
    {
        var samples = MemoryMarshal.AsBytes(clip.Samples);
        var body = HeaderBytes + samples.Length;
        var bytes = new byte[body + ChecksumBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        key.CopyTo(bytes, 4);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + KeyBytes), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + KeyBytes), clip.SampleCount);
        samples.CopyTo(bytes.AsSpan(HeaderBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(body), Fnv1a.Hash64(bytes.AsSpan(0, body)));
        // Written aside and renamed into place: a reader (another copy of the game) sees the old
        // file or the whole new one, never half of it.
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            if (_writeWarned) return;
            _writeWarned = true;
            _log?.Warning($"Sound cache: cannot write to '{Folder}' ({ex.Message}); sounds are made at every start");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write uses the same name and replaces it.
        }
    }
}
