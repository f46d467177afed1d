using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

/// <summary>The service's view of one client connection.</summary>
internal sealed class Session
{
    public Session(int connection, string remote, string address, double connectedAt)
    {
        Connection = connection;
        Remote = remote;
        Address = address;
        ConnectedAt = connectedAt;
    }

    // Changes when the client moves to another shard.
    public int Connection { get; set; }

    public string Remote { get; set; }

    public string Address { get; set; }

    public double ConnectedAt { get; }

    public bool Ready { get; set; }

    public string NickName { get; set; } = "";

    public string AppId { get; set; } = "";

    public string GameVersion { get; set; } = "";

    // Kept for the whole connection so a player's choices survive moving between rooms.
    public StoredProperties Properties { get; } = new();

    public ServerRoom? Room { get; set; }

    public int Number { get; set; }

    public bool InLobby { get; set; }

    public int OwnedObjects { get; set; }

    public double RateWindowStart { get; set; }

    public int RateCount { get; set; }

    public int StateCount { get; set; }

    public bool ForgedStreamLogged { get; set; }

    public bool Removed { get; set; }

    // The link went silent while in a room: the seat (number, properties, objects) is kept until AwayUntil,
    // with no connection behind it, for the client to take back with its rejoin ticket.
    public bool Away { get; set; }

    public double AwayUntil { get; set; }

    // The ticket that takes this seat back (0: none); a fresh one after every rejoin.
    public UInt128 RejoinTicket { get; set; }

    // Whether this session's connection counts in the per-address tally (a held seat has none).
    public bool AddressCounted { get; set; } = true;

    // Reliable messages sent since the welcome, and the last of them while in a room (oldest first, at most
    // a few KiB), so a rejoin carries on exactly where the client stopped hearing.
    public int ReliableSent { get; set; }

    public Queue<byte[]>? Kept { get; set; }

    public int KeptBytes { get; set; }

    // A move to another shard under way: the ticket the client presents there, and the operation that runs once it does.
    public long Ticket { get; set; }

    public int TicketShard { get; set; }

    public byte[]? TicketOperation { get; set; }

    // The old connection closed before the new one arrived.
    public bool Detached { get; set; }

    public bool Replaying { get; set; }

    // The directory already cleared this client's room operation (the name claimed, the node chosen).
    public bool DirectoryChecked { get; set; }

    // This connection presented a move's ticket; the move is finished by the host's loop.
    public bool Arriving { get; set; }

    public double LastStreamAt { get; set; } = double.NegativeInfinity;

    public double NextTimingReport { get; set; }

    // This receiver's datagram of relayed states being filled; kept between ticks so relaying allocates nothing.
    public byte[]? Batch { get; set; }

    public int BatchLength { get; set; }

    public int BatchCount { get; set; }

    public int BatchLimit { get; set; }

    public double BatchStarted { get; set; }

    public int BatchSenders { get; private set; }

    private readonly ulong[] _batchFrom = new ulong[4];

    public bool IsStreaming(double now) => now - LastStreamAt < 1.0;

    public bool BatchHolds(int number) => BatchCount > 0 && (_batchFrom[(number >> 6) & 3] & (1UL << (number & 63))) != 0;

    public void MarkBatchFrom(int number)
    {
        ref var word = ref _batchFrom[(number >> 6) & 3];
        var bit = 1UL << (number & 63);
        if ((word & bit) != 0)
            return;
        word |= bit;
        BatchSenders++;
    }

    public void ClearBatch()
    {
        BatchCount = 0;
        BatchLength = 0;
        BatchSenders = 0;
        Array.Clear(_batchFrom);
    }

    public string LobbyKey => ServerRoom.LobbyKeyOf(AppId, GameVersion);

    public override string ToString()
    {
        var shard = Connection >> 24;
        var where = shard == 0 ? $"connection {Connection}" : $"connection {Connection & 0xFFFFFF} of shard {shard}";
        return Ready ? $"{where} ('{NickName}')" : where;
    }
}
