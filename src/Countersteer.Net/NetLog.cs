namespace Countersteer.Net;

/// <summary>The multiplayer layer's log sink; the game routes these lines into its own log.</summary>
public sealed class NetLog
{
    private readonly Action<NetLogLevel, string>? _sink;

    /// <summary>Creates a log that forwards every line to <paramref name="sink"/> (none: lines are dropped).</summary>
    public NetLog(Action<NetLogLevel, string>? sink) => _sink = sink;

    /// <summary>A log that drops every line.</summary>
    public static NetLog None { get; } = new(null);

    /// <summary>A log that writes every line to the console with a time stamp.</summary>
    public static NetLog Console { get; } = new((level, text) =>
        System.Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {LevelTag(level)} {text}"));

    /// <summary>Writes an info line.</summary>
    public void Info(string text) => _sink?.Invoke(NetLogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => _sink?.Invoke(NetLogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => _sink?.Invoke(NetLogLevel.Error, text);

    private static string LevelTag(NetLogLevel level) => level switch
    {
        NetLogLevel.Warning => "WARN ",
        NetLogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
