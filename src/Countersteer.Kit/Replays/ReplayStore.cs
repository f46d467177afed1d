using System.Globalization;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Kit.Replays;

/// <summary>
/// The replays of a profile, in its "replays" folder: the last <see cref="RecentCount"/> races
/// ("race-N.replay", N counting up) and the race that set the player's best total on each track with
/// each car ("best-TRACK-CAR.replay"). A file that cannot be read is set aside (renamed to end in
/// ".damaged") with one error line, and the list goes on without it.
/// </summary>
public sealed class ReplayStore
{
    /// <summary>How many of the latest races are kept.</summary>
    public const int RecentCount = 20;

    /// <summary>The folder's name inside a profile.</summary>
    public const string FolderName = "replays";

    private const string RecentPrefix = "race-";
    private const string BestPrefix = "best-";

    private readonly Log _log;

    /// <summary>A store in <paramref name="folder"/> (made when the first replay is saved).</summary>
    public ReplayStore(string folder, Log log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    /// <summary>Where the files are.</summary>
    public string Folder { get; }

    /// <summary>The store of the attached runtime's profile, or null when its preferences live in memory only.</summary>
    public static ReplayStore? OfProfile()
    {
        var prefs = KitContext.Runtime.Preferences.FilePath;
        if (prefs is null || Path.GetDirectoryName(prefs) is not { Length: > 0 } profile) return null;
        return new ReplayStore(Path.Combine(profile, FolderName), KitContext.Log);
    }

    /// <summary>
    /// Stores a finished race as the newest recent one (the oldest beyond <see cref="RecentCount"/> go),
    /// and as the best of its track and car when the player finished and their total beats the stored best. Returns the
    /// recent file's path, or null when it could not be written (one error line).
    /// </summary>
    public string? Save(Replay replay)
    {
        byte[] bytes;
        try
        {
            bytes = ReplayFile.Write(replay);
        }
        catch (InvalidOperationException ex)
        {
            _log.Error($"Could not store the race's replay: {ex.Message}");
            return null;
        }
        var recent = Path.Combine(Folder, $"{RecentPrefix}{NextNumber()}{ReplayFile.Extension}");
        if (!WriteAtomically(recent, bytes)) return null;
        DropOldRecent();
        // Only a race the player finished can be their best: one left half-way is kept among the recent ones only.
        if (replay.PlayerIndex is var p and >= 0 && replay.Cars[p].Finished && BestPath(replay.Track, replay.Cars[p].CarAsset) is { } best)
        {
            var stored = File.Exists(best) ? Load(best) : null;
            var storedTotal = stored is not null && stored.PlayerIndex is var q and >= 0 ? stored.Cars[q].TotalScore : float.NegativeInfinity;
            if (replay.Cars[p].TotalScore > storedTotal) WriteAtomically(best, bytes);
        }
        return recent;
    }

    /// <summary>The best race stored for a track and car, or null.</summary>
    public Replay? LoadBest(string track, string carAsset) =>
        BestPath(track, carAsset) is { } path && File.Exists(path) ? Load(path) : null;

    /// <summary>The file of the best race of a track and car.</summary>
    public string? BestPath(string track, string carAsset) =>
        track.Length == 0 || carAsset.Length == 0 ? null : Path.Combine(Folder, $"{BestPrefix}{Safe(track)}-{Safe(carAsset)}{ReplayFile.Extension}");

    /// <summary>The replays stored, newest recent races first and then the bests; damaged ones are set aside.</summary>
    public IReadOnlyList<(string Path, Replay Replay)> List()
    {
        var found = new List<(string, Replay)>();
        if (!Directory.Exists(Folder)) return found;
        var files = Directory.GetFiles(Folder, "*" + ReplayFile.Extension)
            .OrderBy(f => Path.GetFileName(f).StartsWith(BestPrefix, StringComparison.Ordinal) ? 1 : 0)
            .ThenByDescending(f => NumberOf(Path.GetFileName(f)))
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
            if (Load(file) is { } replay) found.Add((file, replay));
        return found;
    }

    /// <summary>Reads a replay file; a file that cannot be read is set aside with one error line and gives null.</summary>
    public Replay? Load(string path) => Open(path, _log, setAside: true);

    /// <summary>
    /// Reads a replay file from anywhere (a friend's): null with one error line when it cannot be read; a
    /// damaged one is renamed aside only when <paramref name="setAside"/> is true.
    /// </summary>
    public static Replay? Open(string path, Log log, bool setAside)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                log.Error($"Replay '{path}' was not found");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not read replay '{Path.GetFileName(path)}': {ex.Message}");
            return null;
        }
        var replay = ReplayFile.Read(bytes, out var problem);
        if (replay is not null) return replay;
        var aside = setAside ? SetAside(path) : null;
        log.Error(aside is null
            ? $"Replay '{Path.GetFileName(path)}' cannot be played: {problem}"
            : $"Replay '{Path.GetFileName(path)}' cannot be played: {problem}; set aside as '{Path.GetFileName(aside)}'");
        return null;
    }

    private static string? SetAside(string path)
    {
        var aside = path + ".damaged";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool WriteAtomically(string path, byte[] bytes)
    {
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not store replay '{Path.GetFileName(path)}': {ex.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next save tries again.
            }
            return false;
        }
    }

    private int NextNumber()
    {
        var highest = 0;
        foreach (var file in RecentFiles()) highest = Math.Max(highest, NumberOf(Path.GetFileName(file)));
        return highest + 1;
    }

    private void DropOldRecent()
    {
        var old = RecentFiles().OrderByDescending(f => NumberOf(Path.GetFileName(f))).Skip(RecentCount);
        foreach (var file in old)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Could not remove old replay '{Path.GetFileName(file)}': {ex.Message}");
            }
        }
    }

    private string[] RecentFiles() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder, RecentPrefix + "*" + ReplayFile.Extension) : Array.Empty<string>();

    private static int NumberOf(string fileName)
    {
        if (!fileName.StartsWith(RecentPrefix, StringComparison.Ordinal) || !fileName.EndsWith(ReplayFile.Extension, StringComparison.Ordinal)) return 0;
        var digits = fileName[RecentPrefix.Length..^ReplayFile.Extension.Length];
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    // Asset names are plain, but a file name must never be steered out of the folder.
    private static string Safe(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '_') chars[i] = '_';
        return new string(chars);
    }
}
