namespace Countersteer.Net.Server;

/// <summary>How a service core is configured.</summary>
public sealed record ServiceOptions
{
    /// <summary>Only clients of this application id are served; null serves any.</summary>
    public string? AppId { get; init; }

    /// <summary>Only clients of this game version are served; null serves any (rooms still keep versions apart).</summary>
    public string? GameVersion { get; init; }

    /// <summary>Sizes and rates.</summary>
    public ServiceLimits Limits { get; init; } = new();

    /// <summary>Seconds between room-list updates to the lobby; changes within one interval go out together.</summary>
    public double RoomListInterval { get; init; } = 0.25;

    /// <summary>Seconds a new connection has to introduce itself; short, since a client says hello at once.</summary>
    public double HelloTimeout { get; init; } = 2;

    /// <summary>Seconds a new connection is left to say hello before a newer one may push it out of a full
    /// shard's budget of silent connections; newcomers meanwhile are answered "busy, retry".</summary>
    public double HelloGrace { get; init; } = 0.25;

    /// <summary>Seconds a receiver's datagram of relayed states waits for the room's other players before it goes anyway.</summary>
    public double RelayHold { get; init; } = 0.002;

    /// <summary>The clock (seconds) read as each message arrives, for the stream's timing; null keeps the clock of
    /// the last <see cref="ServiceCore.Tick"/> (tests step it by hand). It must run on the host's tick clock.</summary>
    public Func<double>? Clock { get; init; }

    /// <summary>Seconds a client handed another shard's address has to arrive there.</summary>
    public double MoveTimeout { get; init; } = 5;

    /// <summary>Seconds a room's seat is kept after its player's link went silent (the transport timed out), so the
    /// client can come back into it with its rejoin ticket; 0 ends the player's stay at once, as a leave.</summary>
    public double SeatGrace { get; init; } = 20;

    /// <summary>With several shards, new rooms go to the shards other than the lobby's (shard 0, which takes every
    /// new connection, floods included) until those hold their share of <see cref="ServiceLimits.MaxConnections"/>.</summary>
    public bool RoomsOffLobbyShard { get; init; }

    /// <summary>Keeps the process's memory near what the service holds (collections after a flood, busy
    /// refusals when the heap is full); for a process that runs only the service, not the game's own.</summary>
    public bool GuardMemory { get; init; }

    /// <summary>The directory of a service on several nodes; null serves alone, on this machine only.</summary>
    public IRoomDirectory? Directory { get; init; }
}
