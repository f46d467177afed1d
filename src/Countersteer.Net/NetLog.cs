using System.Diagnostics.CodeAnalysis;

namespace Countersteer.Net;

/// <summary>The multiplayer layer's log sink; the game routes these lines into its own log.</summary>
public sealed class NetLog
{
    private readonly Action<NetLogLevel, string>? _sink;
    // The service's shards log from their own threads; a sink sees one line at a time.
    private readonly object _sinkLock = new();

    /// <summary>Creates a log that forwards every line to <paramref name="sink"/> (none: lines are dropped).</summary>
    public NetLog(Action<NetLogLevel, string>? sink) => _sink = sink;

    /// <summary>The text with every control character written as an escape, so a name a client chose
    /// cannot start a forged line of its own.</summary>
    public static string Escape(string text)
    {
        var clean = true;
        foreach (var c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                clean = false;
                break;
            }
        }

        if (clean)
            return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029')
                        b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else
                        b.Append(c);
                    break;
            }
        }

        return b.ToString();
    }

    /// <summary>A log that drops every line.</summary>
    public static NetLog None { get; } = new(null);

    /// <summary>A log that writes every line to the console with a time stamp.</summary>
    public static NetLog Console { get; } = new(WriteToConsole);

    [SuppressMessage("Usage", "RS0030", Justification = "The console sink is where log lines reach the console, stamped with the time of day")]
    private static void WriteToConsole(NetLogLevel level, string text) =>
        System.Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {LevelTag(level)} {text}");

    /// <summary>Writes an info line.</summary>
    public void Info(string text) => Write(NetLogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(NetLogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(NetLogLevel.Error, text);

    private void Write(NetLogLevel level, string text)
    {
        if (_sink is null)
            return;
        var line = Escape(text);
        lock (_sinkLock)
            _sink(level, line);
    }

    private static string LevelTag(NetLogLevel level) => level switch
    {
        NetLogLevel.Warning => "WARN ",
        NetLogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
