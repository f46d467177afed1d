using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Server;

/// <summary>What one transport of the service owns: its connections, its relay queue and counters, and the
/// lock its transport holds around every call into the core. A room lives wholly on one shard, so relaying
/// a state takes this lock alone; the lobby and room directory sit under the core's own lock.</summary>
internal sealed class ServiceShard
{
    public ServiceShard(int index, IServerTransport transport, int port)
    {
        Index = index;
        Transport = transport;
        Port = port;
        Lock = transport.SyncRoot;
    }

    public int Index { get; }

    public IServerTransport Transport { get; }

    public int Port { get; }

    // Taken before the core's lobby lock, never after it.
    public object Lock { get; }

    // Written under this shard's lock and the lobby lock together, so either one is enough to read it.
    public Dictionary<int, Session> Sessions { get; } = new();

    // Connections that have not said hello, oldest first; same locking as Sessions.
    public Queue<Session> Pending { get; } = new();

    public int PendingCount { get; set; }

    // Seats of this shard's rooms whose link went silent, kept for a rejoin; same locking as Sessions.
    public List<Session> Held { get; } = new();

    // Receivers' datagrams in the order they were started, so the oldest is always at the head.
    public Queue<(Session Receiver, double Started)> Batching { get; } = new();

    // The shard's clock, moved on by its own messages and by the host's loop; never goes back.
    public double Now { get; set; }

    public NetWriter Timing { get; } = new(64);

    public long MessagesIn { get; set; }

    public long BytesIn { get; set; }

    public long StatesRelayed { get; set; }

    public long BatchesSent { get; set; }

    // Datagrams sent when their hold ran out, before every streaming player's state of the tick was in.
    public long HeldOut { get; set; }
}
