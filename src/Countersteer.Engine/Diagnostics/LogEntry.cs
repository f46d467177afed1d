namespace Countersteer.Engine.Diagnostics;

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
