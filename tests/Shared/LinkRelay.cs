using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Countersteer.Tests.Shared;

/// <summary>
/// What one direction of a <see cref="LinkRelay"/> does to the datagrams it carries. Every field may be
/// changed while the relay runs; each datagram reads them as it arrives.
/// </summary>
public sealed class Impairment
{
    /// <summary>Seconds every datagram is held.</summary>
    public double Delay { get; set; }

    /// <summary>Up to this many seconds more or less (spread evenly), per datagram.</summary>
    public double Jitter { get; set; }

    /// <summary>Share of datagrams dropped, 0 to 1.</summary>
    public double Loss { get; set; }

    /// <summary>Share of datagrams held back <see cref="ReorderSeconds"/> longer, so later ones overtake them.</summary>
    public double Reorder { get; set; }

    /// <summary>How much longer a reordered datagram is held.</summary>
    public double ReorderSeconds { get; set; } = 0.03;

    /// <summary>Share of datagrams delivered twice.</summary>
    public double Duplicate { get; set; }

    /// <summary>Start of the stall window on the relay's clock (<see cref="LinkRelay.Now"/>); none without one.</summary>
    public double StallFrom { get; set; } = double.PositiveInfinity;

    /// <summary>End of the stall window on the relay's clock.</summary>
    public double StallUntil { get; set; } = double.NegativeInfinity;

    /// <summary>
    /// Which datagrams the stall drops (all when none). A stall of a stream alone keeps the link's own
    /// traffic flowing, so the connection does not time out: see <see cref="LinkRelay.UnreliableOnly"/>.
    /// </summary>
    public Func<ReadOnlyMemory<byte>, bool>? Stalls { get; set; }

    /// <summary>Drop everything while set (the link is cut).</summary>
    public bool Cut { get; set; }

    /// <summary>A link with this delay, jitter, loss, reordering and duplication, and no stall or cut.</summary>
    public static Impairment Like(double delay, double jitter = 0, double loss = 0, double reorder = 0, double duplicate = 0) =>
        new() { Delay = delay, Jitter = jitter, Loss = loss, Reorder = reorder, Duplicate = duplicate };

    /// <summary>Stalls the window from <paramref name="from"/> for <paramref name="seconds"/> on the relay's clock.</summary>
    public void StallFor(double from, double seconds, Func<ReadOnlyMemory<byte>, bool>? which = null)
    {
        Stalls = which;
        StallFrom = from;
        StallUntil = from + seconds;
    }
}

/// <summary>
/// A UDP relay on the loopback address between clients and a service, with an <see cref="Impairment"/> for
/// each direction: clients send to <see cref="Port"/>, and the relay speaks to the service from one socket per
/// client, so the service sees every client apart. The kernels the tests run on have no traffic shaping;
/// this stands in for a real network.
/// </summary>
public sealed class LinkRelay : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _service;
    private readonly Dictionary<EndPoint, Socket> _backs = new();
    private readonly PriorityQueue<(Socket Socket, EndPoint To, byte[] Data), (double, long)> _due = new();
    private readonly object _lock = new();
    private readonly Random _random;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Thread> _threads = new();
    private long _order;
    private volatile bool _stopped;

    /// <summary>Relays between a port of its own and the service at <paramref name="service"/>.</summary>
    public LinkRelay(IPEndPoint service, Impairment? toService = null, Impairment? toClient = null, int seed = 1)
    {
        _service = service;
        _random = new Random(seed);
        ToService = toService ?? new Impairment();
        ToClient = toClient ?? new Impairment();
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        Start(FrontLoop);
        Start(SendLoop);
    }

    /// <summary>The port clients send to.</summary>
    public int Port { get; }

    /// <summary>What happens on the way from the clients to the service.</summary>
    public Impairment ToService { get; }

    /// <summary>What happens on the way from the service to the clients.</summary>
    public Impairment ToClient { get; }

    /// <summary>Seconds since the relay started (the clock of the stall windows).</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Datagrams dropped so far, both ways (loss, stalls, cuts).</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    private long _dropped;

    /// <summary>
    /// A stall that keeps the link alive: it drops the transport's unreliable datagrams (a stream's states)
    /// and lets acknowledgements, pings and reliable messages through. The transport marks an unreliable
    /// datagram with 0 in the low five bits of its first byte.
    /// </summary>
    public static bool UnreliableOnly(ReadOnlyMemory<byte> datagram) => datagram.Length > 0 && (datagram.Span[0] & 0x1F) == 0;

    private void Start(ThreadStart loop)
    {
        var thread = new Thread(loop) { IsBackground = true, Name = "LinkRelay" };
        lock (_lock) _threads.Add(thread);
        thread.Start();
    }

    // What clients send goes to the service through the client's own socket, and what comes back on that
    // socket goes to the client through the front.
    private void FrontLoop() => Receive(_front, (from, data) =>
    {
        if (BackFor(from) is { } back) Schedule(ToService, back, _service, data);
    });

    private Socket? BackFor(EndPoint client)
    {
        lock (_lock)
        {
            if (_backs.TryGetValue(client, out var back) || _stopped) return back;
            back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _backs[client] = back;
            Start(() => Receive(back, (_, data) => Schedule(ToClient, _front, client, data)));
            return back;
        }
    }

    /// <summary>Hands each datagram <paramref name="socket"/> receives, with its sender, to <paramref name="forward"/> until the relay stops.</summary>
    private void Receive(Socket socket, Action<EndPoint, byte[]> forward)
    {
        var buffer = new byte[2048];
        while (!_stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            forward(from, buffer.AsSpan(0, length).ToArray());
        }
    }

    private void Schedule(Impairment how, Socket via, EndPoint to, byte[] data)
    {
        var now = Now;
        lock (_lock)
        {
            if (how.Cut || _random.NextDouble() < how.Loss
                || (now >= how.StallFrom && now < how.StallUntil && (how.Stalls?.Invoke(data) ?? true)))
            {
                _dropped++;
                return;
            }

            var copies = _random.NextDouble() < how.Duplicate ? 2 : 1;
            for (var i = 0; i < copies; i++)
            {
                var hold = how.Delay + (how.Jitter > 0 ? (_random.NextDouble() * 2 - 1) * how.Jitter : 0);
                if (_random.NextDouble() < how.Reorder)
                    hold += how.ReorderSeconds;
                _due.Enqueue((via, to, data), (now + Math.Max(0, hold), _order++));
            }

            Monitor.PulseAll(_lock);
        }
    }

    private void SendLoop()
    {
        while (!_stopped)
        {
            (Socket Socket, EndPoint To, byte[] Data) next;
            lock (_lock)
            {
                if (!_due.TryPeek(out next, out var when))
                {
                    Monitor.Wait(_lock, 50);
                    continue;
                }

                var wait = when.Item1 - Now;
                if (wait > 0)
                {
                    Monitor.Wait(_lock, TimeSpan.FromSeconds(Math.Min(wait, 0.05)));
                    continue;
                }

                _due.Dequeue();
            }

            try
            {
                next.Socket.SendTo(next.Data, next.To);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        lock (_lock)
            Monitor.PulseAll(_lock);
        _front.Dispose();
        Thread[] threads;
        lock (_lock)
        {
            // No socket is made from here on (the front loop checks the stop under this lock).
            foreach (var back in _backs.Values)
                back.Dispose();
            threads = [.. _threads];
        }
        foreach (var thread in threads)
            thread.Join(1000);
    }
}
