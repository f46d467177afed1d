using System.Diagnostics;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Server;

/// <summary>Runs a <see cref="ServiceCore"/> over UDP: the transport's threads deliver messages, and one
/// loop thread ticks the core (time-outs, room-list updates). Used by the standalone server and the
/// embedded service.</summary>
public sealed class ServiceHost : IDisposable
{
    /// <summary>Name of the host's loop thread, so tools can find its CPU time.</summary>
    public const string LoopThreadName = "ServiceLoop";

    private readonly UdpServerTransport _transport;
    private readonly ServiceCore _core;
    private readonly Thread _loop;
    private readonly NetLog _log;
    private volatile bool _running = true;

    private ServiceHost(UdpServerTransport transport, ServiceCore core, NetLog log)
    {
        _transport = transport;
        _core = core;
        _log = log;
        _loop = new Thread(Loop) { IsBackground = true, Name = LoopThreadName };
    }

    /// <summary>The UDP port the service listens on.</summary>
    public int Port => _transport.Port;

    /// <summary>The core's counters.</summary>
    public ServiceStats Stats
    {
        get
        {
            ServiceStats stats;
            lock (_transport.SyncRoot)
                stats = _core.Stats;
            return stats with { TransportRefusals = _transport.RefusedConnects };
        }
    }

    /// <summary>Socket-level byte and packet counts.</summary>
    public SocketCounters SocketStatistics => _transport.Statistics;

    /// <summary>Binds and starts; null (with <paramref name="error"/>) when the port cannot be bound.</summary>
    public static ServiceHost? TryStart(UdpServerOptions udp, ServiceOptions? service, NetLog? log, out string error)
    {
        log ??= NetLog.None;
        var transport = new UdpServerTransport(udp, log);
        if (!transport.Bind(out error))
            return null;
        var core = new ServiceCore(transport, service, log);
        var host = new ServiceHost(transport, core, log);
        lock (transport.SyncRoot)
            core.Start(Now());
        host._loop.Start();
        log.Info($"service listening on {udp.BindAddress}:{transport.Port}");
        return host;
    }

    /// <summary>Disconnects everybody with the shutdown cause and stops.</summary>
    public void Stop()
    {
        if (!_running)
            return;
        _running = false;
        _loop.Join();
        lock (_transport.SyncRoot)
            _core.Stop();
        _transport.CompleteStop();
        _log.Info("service stopped");
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // Flushes every millisecond what the receive thread queued but did not push out, and ticks the
    // core every ten.
    private void Loop()
    {
        var nextTick = 0.0;
        while (_running)
        {
            var now = Now();
            if (now >= nextTick)
            {
                nextTick = now + 0.01;
                lock (_transport.SyncRoot)
                    _core.Tick(now);
                _transport.CompleteCloses();
            }
            else
            {
                _transport.Flush();
            }

            Thread.Sleep(1);
        }
    }
}
