namespace Countersteer.Net.Server;

/// <summary>Every size and rate the service bounds. Sizes of texts are UTF-8 bytes.</summary>
public sealed class ServiceLimits
{
    /// <summary>Concurrent connections; one more is refused with the max-CCU cause.</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>Rooms open at once.</summary>
    public int MaxRooms { get; init; } = 1024;

    /// <summary>Highest player limit a room may ask for (at most 255).</summary>
    public int MaxPlayersPerRoom { get; init; } = 16;

    /// <summary>Nick names, room names, application ids, game versions, template and method names.</summary>
    public int MaxNameBytes { get; init; } = 64;

    /// <summary>Property keys.</summary>
    public int MaxKeyBytes { get; init; } = 32;

    /// <summary>Strings inside values.</summary>
    public int MaxStringBytes { get; init; } = 2048;

    /// <summary>Elements of one array value.</summary>
    public int MaxArrayLength { get; init; } = 256;

    /// <summary>Entries of one published property table.</summary>
    public int MaxTableEntries { get; init; } = 32;

    /// <summary>Entries a player's or a room's stored properties may grow to.</summary>
    public int MaxStoredProperties { get; init; } = 64;

    /// <summary>Lobby-listed keys of a room.</summary>
    public int MaxLobbyKeys { get; init; } = 8;

    /// <summary>Arguments of one remote call.</summary>
    public int MaxRemoteArguments { get; init; } = 16;

    /// <summary>Size of one incoming message.</summary>
    public int MaxMessageBytes { get; init; } = 8192;

    /// <summary>One object's per-tick state; small enough never to need fragmenting.</summary>
    public int MaxStreamBytes { get; init; } = 256;

    /// <summary>Messages other than per-tick states one client may send in one second.</summary>
    public int MaxMessagesPerSecond { get; init; } = 200;

    /// <summary>Per-tick states one client may send in one second, over all its objects.</summary>
    public int MaxStatesPerSecond { get; init; } = 240;

    /// <summary>Networked objects one player may own.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 16;

    /// <summary>Bytes a player's stored properties may take (keys, encoded values, a fixed cost per entry).</summary>
    public int MaxStoredBytesPerPlayer { get; init; } = 16 * 1024;

    /// <summary>Bytes a room's stored properties may take.</summary>
    public int MaxStoredBytesPerRoom { get; init; } = 32 * 1024;

    /// <summary>Bytes all stored properties of the service together may take; past it, writes that grow them are refused.</summary>
    public long MemoryBudgetBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Connections that have not said hello yet, on each shard; they do not count towards <see cref="MaxConnections"/>.
    /// When a shard's are full, the oldest of them makes way for a new one there.</summary>
    public int MaxPendingConnections { get; init; } = 64;

    /// <summary>Connections from one network address, introduced or not.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Checks the limits make sense; returns the first problem or null.</summary>
    public string? Validate()
    {
        if (MaxConnections < 1) return "max connections must be at least 1";
        if (MaxRooms < 1) return "max rooms must be at least 1";
        if (MaxPlayersPerRoom is < 1 or > 255) return "max players per room must be between 1 and 255";
        if (MaxNameBytes is < 8 or > 1024) return "max name bytes must be between 8 and 1024";
        if (MaxKeyBytes is < 1 or > 1024) return "max key bytes must be between 1 and 1024";
        if (MaxStringBytes is < 1 or > ushort.MaxValue) return "max string bytes must be between 1 and 65535";
        if (MaxArrayLength is < 1 or > ushort.MaxValue) return "max array length must be between 1 and 65535";
        if (MaxTableEntries < 1 || MaxStoredProperties < MaxTableEntries) return "table limits must be at least 1, stored at least per table";
        if (MaxMessageBytes < 256) return "max message bytes must be at least 256";
        if (MaxStreamBytes is < 16 or > 900) return "max stream bytes must be between 16 and 900";
        if (MaxMessagesPerSecond < 1 || MaxStatesPerSecond < 1) return "max messages and states per second must be at least 1";
        if (MaxObjectsPerPlayer is < 1 or > 0xFFFF) return "max objects per player must be between 1 and 65535";
        if (MaxStoredBytesPerPlayer < 1024 || MaxStoredBytesPerRoom < 1024) return "stored bytes per player and per room must be at least 1024";
        if (MemoryBudgetBytes < MaxStoredBytesPerRoom) return "the memory budget must be at least the stored bytes of one room";
        if (MaxPendingConnections < 1) return "max pending connections must be at least 1";
        if (MaxConnectionsPerAddress < 1) return "max connections per address must be at least 1";
        return null;
    }
}
