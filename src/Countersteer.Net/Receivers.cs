namespace Countersteer.Net;

/// <summary>Who in the room gets an event or a remote call.</summary>
public enum Receivers : byte
{
    /// <summary>Everybody but the sender.</summary>
    Others = 0,

    /// <summary>Everybody, the sender included, through the same notification as the rest.</summary>
    All = 1,
}
