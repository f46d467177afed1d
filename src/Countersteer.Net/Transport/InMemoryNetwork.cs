namespace Countersteer.Net.Transport;

/// <summary>A process-local network for tests: one server transport and any number of clients, no threads, no
/// clock. Nothing moves until the test polls the server transport and the clients.</summary>
public sealed class InMemoryNetwork
{
    private readonly Queue<InMemoryPacket> _toServer = new();
    private readonly Dictionary<int, InMemoryClientTransport> _clients = new();
    private int _nextConnection = 1;

    /// <summary>Largest message the in-memory clients report as fitting one unreliable packet.</summary>
    public int MaxUnreliableSize { get; init; } = 1200;

    /// <summary>Addresses whose connections fail to open, as over a link that is down.</summary>
    public ISet<string> CutOff { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The server side, once created.</summary>
    public InMemoryServerTransport? Server { get; private set; }

    /// <summary>Messages and connection events not yet delivered, in both directions.</summary>
    public int InFlight => _toServer.Count + _clients.Values.Sum(c => c.Pending);

    /// <summary>Creates the network's one server transport.</summary>
    public InMemoryServerTransport CreateServer()
    {
        if (Server is not null)
            throw new InvalidOperationException("This network has a server already.");
        Server = new InMemoryServerTransport(this);
        return Server;
    }

    /// <summary>Creates a client transport; it connects when opened, from <paramref name="address"/> (an IP address)
    /// when one is given, else from an address of its own.</summary>
    public InMemoryClientTransport CreateClient(string? address = null) => new(this) { Address = address };

    internal int Register(InMemoryClientTransport client)
    {
        var id = _nextConnection++;
        _clients[id] = client;
        return id;
    }

    internal void ToServer(InMemoryPacket packet) => _toServer.Enqueue(packet);

    internal bool TryTakeForServer(out InMemoryPacket packet) => _toServer.TryDequeue(out packet);

    internal InMemoryClientTransport? Client(int connection) => _clients.GetValueOrDefault(connection);

    internal void Forget(int connection) => _clients.Remove(connection);
}
