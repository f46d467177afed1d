using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Countersteer.Engine.Diagnostics;

/// <summary>
/// The engine log: info, warning and error lines with their exact texts, sent to every attached sink.
/// Tests attach a <see cref="LogCapture"/> to read what was written.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly object _gate = new();

    /// <summary>A log that writes to standard error, for tools that have no runtime.</summary>
    public static Log Console()
    {
        var log = new Log();
        log.AddSink(ConsoleSink);
        return log;
    }

    /// <summary>Writes info lines to standard output and the rest to standard error.</summary>
    [SuppressMessage("Usage", "RS0030", Justification = "The console sink is where log lines reach the console")]
    public static void ConsoleSink(LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? System.Console.Out : System.Console.Error;
        var prefix = entry.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        writer.WriteLine(prefix + entry.Text);
    }

    /// <summary>Adds a receiver of every later line.</summary>
    public void AddSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Removes a receiver added before.</summary>
    public void RemoveSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    /// <summary>Writes an info line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an info line from a numbered-placeholder format.</summary>
    public void InfoFormat(string format, params object?[] args) => Info(Format(format, args));

    /// <summary>Writes a warning line from a numbered-placeholder format.</summary>
    public void WarningFormat(string format, params object?[] args) => Warning(Format(format, args));

    /// <summary>Writes an error line from a numbered-placeholder format.</summary>
    public void ErrorFormat(string format, params object?[] args) => Error(Format(format, args));

    /// <summary>Writes one line at the given level.</summary>
    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        // Sinks may be called from an ad worker thread too; a snapshot keeps the list safe.
        Action<LogEntry>[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var sink in sinks) sink(entry);
    }

    private static string Format(string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
