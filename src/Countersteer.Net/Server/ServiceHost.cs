using System.Diagnostics;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Server;

/// <summary>Runs a <see cref="ServiceCore"/> over UDP: one or more transports (shards), each with its own
/// threads and lock delivering messages, and one loop thread that ticks the core (time-outs, room-list
/// updates, moves between shards, relayed states that waited their hold time). Used by the standalone
/// server and the embedded service.</summary>
public sealed class ServiceHost : IDisposable
{
    /// <summary>Name of the host's loop thread, so tools can find its CPU time.</summary>
    public const string LoopThreadName = "ServiceLoop";

    private readonly UdpServerTransport[] _transports;
    private readonly ServiceCore _core;
    private readonly Thread _loop;
    private readonly NetLog _log;
    private readonly MemoryGuard? _memory;
    private volatile bool _running = true;

    private ServiceHost(UdpServerTransport[] transports, ServiceCore core, NetLog log, MemoryGuard? memory)
    {
        _transports = transports;
        _core = core;
        _log = log;
        _memory = memory;
        _loop = new Thread(Loop) { IsBackground = true, Name = LoopThreadName };
    }

    /// <summary>The UDP port the service listens on (the lobby's, and the first shard's).</summary>
    public int Port => _transports[0].Port;

    /// <summary>The port of each shard, in shard order.</summary>
    public IReadOnlyList<int> ShardPorts => _transports.Select(t => t.Port).ToArray();

    /// <summary>The core's counters.</summary>
    public ServiceStats Stats
    {
        get
        {
            return _core.Stats with
            {
                TransportRefusals = _transports.Sum(t => t.RefusedConnects),
                RefusedBusy = _transports.Sum(t => t.RefusedBusy),
                MemoryCollections = _memory?.Collections ?? 0,
            };
        }
    }

    /// <inheritdoc cref="ServiceCore.Counts"/>
    public (int Connections, int Rooms) Counts => _core.Counts;

    /// <summary>Socket-level byte and packet counts, summed over the shards.</summary>
    public SocketCounters SocketStatistics
    {
        get
        {
            var all = _transports.Select(t => t.Statistics).ToArray();
            return new SocketCounters(all.Sum(c => c.BytesSent), all.Sum(c => c.PacketsSent), all.Sum(c => c.BytesReceived), all.Sum(c => c.PacketsReceived));
        }
    }

    /// <summary>Unreliable messages (the relayed states above all) the shards sent straight to their sockets,
    /// framed as the transport library frames them, rather than through its queues.</summary>
    public long DirectSends => _transports.Sum(t => t.DirectSends);

    /// <summary>Peers the transports' library holds, over all shards; for tests.</summary>
    internal int TransportPeers => _transports.Sum(t => t.PeersHeld);

    /// <summary>Binds and starts; null (with <paramref name="error"/>) when a port cannot be bound.</summary>
    public static ServiceHost? TryStart(UdpServerOptions udp, ServiceOptions? service, NetLog? log, out string error)
    {
        log ??= NetLog.None;
        var count = Math.Clamp(udp.Shards, 1, 64);
        var transports = new UdpServerTransport[count];
        for (var i = 0; i < count; i++)
        {
            var options = i == 0 || udp.Port == 0 ? udp : CopyWithPort(udp, udp.Port + i);
            if (i > 0 && udp.Port != 0 && udp.Port + i > 65535)
            {
                error = $"no port after {udp.Port} for shard {i}";
                StopAll(transports, i);
                return null;
            }

            transports[i] = new UdpServerTransport(options, log);
            if (!transports[i].Bind(out error))
            {
                if (i > 0)
                    error = $"shard {i}: {error}";
                StopAll(transports, i);
                return null;
            }
        }

        error = "";
        service ??= new ServiceOptions();
        service = service with { Clock = service.Clock ?? Now };
        var core = new ServiceCore(transports, transports.Select(t => t.Port).ToArray(), service, log);
        var memory = service.GuardMemory ? new MemoryGuard(service.Limits.MemoryBudgetBytes) : null;
        if (memory is not null)
        {
            foreach (var t in transports)
                t.Busy = () => memory.Refusing;
        }

        var host = new ServiceHost(transports, core, log, memory);
        core.Start(Now());
        host._loop.Start();
        log.Info((count == 1
            ? $"service listening on {udp.BindAddress}:{transports[0].Port}"
            : $"service listening on {udp.BindAddress}:{transports[0].Port}, rooms over {count} shards on ports {string.Join(", ", transports.Select(t => t.Port))}")
            + $", {transports[0].ReceiveBufferBytes / 1024} KB receive buffer per socket");
        return host;
    }

    private static UdpServerOptions CopyWithPort(UdpServerOptions o, int port) => new()
    {
        BindAddress = o.BindAddress,
        Port = port,
        ConnectionKey = o.ConnectionKey,
        TimeoutMs = o.TimeoutMs,
        MaxFragmentsPerMessage = o.MaxFragmentsPerMessage,
        PingIntervalMs = o.PingIntervalMs,
        SocketBufferBytes = o.SocketBufferBytes,
        Shards = 1,
    };

    private static void StopAll(UdpServerTransport[] transports, int bound)
    {
        for (var i = 0; i < bound; i++)
            transports[i].Stop();
    }

    /// <summary>Disconnects everybody with the shutdown cause and stops.</summary>
    public void Stop()
    {
        if (!_running)
            return;
        _running = false;
        _loop.Join();
        _core.Stop();
        foreach (var t in _transports)
            t.CompleteStop();
        _log.Info("service stopped");
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // Every millisecond: sends the relayed states that waited their hold time and flushes what the receive
    // threads queued but did not push out; every ten, ticks the core.
    private void Loop()
    {
        var nextTick = 0.0;
        while (_running)
        {
            var now = Now();
            if (now >= nextTick)
            {
                nextTick = now + 0.01;
                _core.Tick(now);
                _memory?.Check(now, _core.StoredBytes);
                foreach (var t in _transports)
                    t.CompleteCloses();
            }
            else
            {
                _core.Relay(now);
                _core.RunReplies();
                foreach (var t in _transports)
                    t.Flush();
            }

            Thread.Sleep(1);
        }
    }
}
