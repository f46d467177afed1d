using System.Globalization;
using System.Text;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.App;

/// <summary>
/// The game's log in the profile folder (<c>logs/countersteer.log</c>), every line stamped with the
/// time. A file that reaches <see cref="MaxBytes"/> becomes <c>countersteer.1.log</c>, the one before
/// it <c>countersteer.2.log</c>, and so on up to <see cref="Keep"/> files in all; the oldest goes.
/// A log that cannot be written (a full disk, a folder that cannot be made) is given up without a word:
/// the console still has the warnings and errors.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string Stem = "countersteer";

    private readonly object _gate = new();
    private readonly string _folder;
    private StreamWriter? _writer;
    private long _length;

    private LogFile(string folder, long maxBytes, int keep)
    {
        _folder = folder;
        MaxBytes = maxBytes;
        Keep = Math.Max(1, keep);
    }

    /// <summary>Size past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>How many files are kept, the current one included.</summary>
    public int Keep { get; }

    /// <summary>The current file's path.</summary>
    public string CurrentPath => PathOf(0);

    /// <summary>Opens (appending) the log under the profile folder and adds it to <paramref name="log"/> as a sink.</summary>
    public static LogFile Attach(Log log, string profileFolder, long maxBytes = 1 << 20, int keep = 3)
    {
        var file = new LogFile(Path.Combine(profileFolder, FolderName), maxBytes, keep);
        file.Open();
        log.AddSink(file.Write);
        return file;
    }

    /// <summary>Writes one entry (from any thread).</summary>
    public void Write(LogEntry entry)
    {
        var tag = entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {entry.Text}");
        var bytes = Encoding.UTF8.GetByteCount(line) + 1;
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                if (_length > 0 && _length + bytes > MaxBytes) Rotate();
                _writer?.WriteLine(line);
                _length += bytes;
            }
            // The rotation's delete and renames can be refused as well as fail (a folder where a file was).
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }

    private string PathOf(int index) =>
        Path.Combine(_folder, index == 0 ? Stem + ".log" : string.Create(CultureInfo.InvariantCulture, $"{Stem}.{index}.log"));

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            _length = stream.Length;
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    private void Rotate()
    {
        Close();
        File.Delete(PathOf(Keep - 1));
        for (var i = Keep - 2; i >= 0; i--)
            if (File.Exists(PathOf(i))) File.Move(PathOf(i), PathOf(i + 1));
        Open();
    }

    private void Close()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            // Disposing flushes what is still buffered, and that fails again on a full disk.
            writer?.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
