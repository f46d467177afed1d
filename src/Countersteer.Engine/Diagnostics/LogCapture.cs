namespace Countersteer.Engine.Diagnostics;

/// <summary>Collects the lines written to a log while attached; for tests and reports.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Log _log;
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    /// <summary>Starts capturing the lines of <paramref name="log"/>.</summary>
    public LogCapture(Log log)
    {
        _log = log;
        _log.AddSink(Add);
    }

    /// <summary>A copy of the lines captured so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The texts captured at one level.</summary>
    public IReadOnlyList<string> Texts(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    /// <summary>Whether a line with exactly this text was written at this level.</summary>
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Text == text);

    /// <summary>Forgets the lines captured so far.</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    /// <summary>Stops capturing.</summary>
    public void Dispose() => _log.RemoveSink(Add);

    private void Add(LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }
}
