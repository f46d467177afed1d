using Countersteer.Net.Client;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>One benchmark client: a real service client over a manual-mode UDP transport, so it needs no thread.</summary>
internal sealed class Bot : IServiceListener
{
    private readonly BotPass _pass;
    private readonly List<BotStreamer> _copies = new();

    public Bot(int index, BotPass pass, double phase)
    {
        Index = index;
        _pass = pass;
        Client = new ServiceClient(new ClientSettings { GameVersion = "bench", Clock = () => BenchClock.Seconds + phase })
        {
            NickName = $"bot{index}",
        };
        Client.AddListener(this);
    }

    public int Index { get; }

    public ServiceClient Client { get; }

    public UdpClientTransport? Transport { get; private set; }

    public int Copies => _copies.Count;

    public long Received => _copies.Sum(c => c.Received);

    // Every other player's state of the tick at <paramref name="tick"/> (or a later one) has been read.
    public bool HasTick(double tick)
    {
        foreach (var copy in _copies)
        {
            if (copy.LastReadAt < tick)
                return false;
        }

        return true;
    }

    public string? Failure { get; private set; }

    public void Connect(string host, int port)
    {
        var options = new UdpClientOptions { ManualMode = true, TimeoutMs = 10_000 };
        Transport = new UdpClientTransport(host, port, options);
        Client.Connect(Transport, (shardHost, shardPort) =>
            Transport = new UdpClientTransport(shardHost.Length == 0 ? host : shardHost, shardPort, options));
    }

    // Polled every pass from just before its send tick until the room's states of that tick are in; otherwise
    // only now and then, for the transport's acknowledgements and pings. A state that arrives later than the
    // window waits for the next poll, so it is measured later than it came, never earlier.
    public double NextPoll { get; set; }

    // When its thread last began polling it, and the time before (bench clock, microseconds).
    public long PollMicros { get; private set; } = long.MinValue;

    public long PreviousPollMicros { get; private set; } = long.MinValue;

    public void Poll()
    {
        PreviousPollMicros = PollMicros;
        PollMicros = BenchClock.Micros;
        Client.Service();
    }

    // The send tick it last passed, so it stays in its window after sending.
    public double LastTick { get; set; } = double.NegativeInfinity;

    public void OnObjectCreated(NetObject netObject)
    {
        var copy = new BotStreamer(_pass) { Clock = Client.Settings.Clock, Reader = this };
        netObject.Streamer = copy;
        _copies.Add(copy);
    }

    public void OnDisconnected(Countersteer.Net.DisconnectCause cause, string? reason)
    {
        if (cause != Countersteer.Net.DisconnectCause.ClientRequested)
            Failure = $"bot {Index} disconnected: {cause} {reason}";
    }

    public void OnCreateRoomFailed(Countersteer.Net.OperationError code, string message) => Failure = $"bot {Index}: create failed {code} {message}";

    public void OnJoinRoomFailed(Countersteer.Net.OperationError code, string message) => Failure = $"bot {Index}: join failed {code} {message}";
}
