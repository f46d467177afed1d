namespace Countersteer.Net;

/// <summary>Severity of a line written by the multiplayer layer.</summary>
public enum NetLogLevel
{
    /// <summary>Progress worth a line: connections, rooms, start and stop.</summary>
    Info,

    /// <summary>Something refused or dropped; the service carries on.</summary>
    Warning,

    /// <summary>A failure the caller should look at.</summary>
    Error,
}
