using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Countersteer.Net.Discovery;

/// <summary>
/// Answers probes from the local network with a service's name, players and rooms, on a thread of
/// its own. Answers are rationed: a few a second to any one address and a ceiling for all of them,
/// and never longer than the probe, so a forged sender address gains an attacker nothing.
/// </summary>
public sealed class DiscoveryAnswerer : IDisposable
{
    /// <summary>Answers one address may get per second (and at once, after a quiet spell).</summary>
    public const int AnswersPerAddressPerSecond = 4;

    /// <summary>Answers per second over all addresses.</summary>
    public const int AnswersPerSecond = 200;

    private const int MaxTrackedAddresses = 4096;

    private readonly Socket _socket;
    private readonly Func<(int Players, int Rooms)> _counts;
    private readonly int _servicePort;
    private readonly string _name;
    private readonly NetLog _log;
    private readonly Thread _thread;
    private readonly Dictionary<IPAddress, (double Tokens, double At)> _budgets = new();
    private double _allTokens = AnswersPerSecond;
    private double _allAt;
    private volatile bool _running = true;

    private DiscoveryAnswerer(Socket socket, int servicePort, string name, Func<(int, int)> counts, NetLog log)
    {
        _socket = socket;
        _servicePort = servicePort;
        _name = name;
        _counts = counts;
        _log = log;
        _allAt = Now();
        _thread = new Thread(Run) { IsBackground = true, Name = "DiscoveryAnswerer" };
    }

    /// <summary>The UDP port probes are answered on.</summary>
    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>Probes answered so far.</summary>
    public long Answered { get; private set; }

    /// <summary>Probes left unanswered because their sender, or everybody, had used the budget.</summary>
    public long Rationed { get; private set; }

    /// <summary>Listens on <paramref name="bind"/>:<paramref name="port"/> (0 picks one) for probes and
    /// answers them for the service on <paramref name="servicePort"/>; null with <paramref name="error"/> when the port cannot be had.</summary>
    public static DiscoveryAnswerer? TryStart(string bind, int port, int servicePort, string name, Func<(int Players, int Rooms)> counts,
        NetLog? log, out string error)
    {
        log ??= NetLog.None;
        error = "";
        if (!IPAddress.TryParse(bind, out var address))
        {
            error = $"bad discovery address '{bind}'";
            return null;
        }

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Several services on one machine may all hear a broadcast.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(address, port));
            socket.ReceiveTimeout = 200;
        }
        catch (SocketException e)
        {
            socket.Dispose();
            error = $"discovery port {port}: {e.Message}";
            return null;
        }

        var answerer = new DiscoveryAnswerer(socket, servicePort, name, counts, log);
        answerer._thread.Start();
        log.Info($"answering games-on-the-network probes on {bind}:{answerer.Port} as '{NetLog.Escape(name)}'");
        return answerer;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!_running) return;
        _running = false;
        _thread.Join();
        _socket.Dispose();
    }

    private void Run()
    {
        var buffer = new byte[512];
        var answer = new byte[DiscoveryMessage.MaxAnswerLength];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            int length;
            try
            {
                length = _socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue; // the timeout, or an ICMP error from an earlier answer
            }

            if (!DiscoveryMessage.TryReadProbe(buffer.AsSpan(0, length), out var nonce)) continue;
            var sender = (IPEndPoint)from;
            if (!Spend(sender.Address, Now()))
            {
                Rationed++;
                continue;
            }

            var (players, rooms) = _counts();
            var size = DiscoveryMessage.WriteAnswer(answer, nonce, _servicePort, players, rooms, _name);
            if (size > length) continue;
            try
            {
                _socket.SendTo(answer.AsSpan(0, size), SocketFlags.None, sender);
                Answered++;
            }
            catch (SocketException e)
            {
                _log.Warning($"discovery: could not answer {sender}: {e.SocketErrorCode}");
            }
        }
    }

    private bool Spend(IPAddress address, double now)
    {
        _allTokens = Math.Min(AnswersPerSecond, _allTokens + (now - _allAt) * AnswersPerSecond);
        _allAt = now;
        if (_allTokens < 1) return false;
        if (!_budgets.TryGetValue(address, out var budget))
        {
            if (_budgets.Count >= MaxTrackedAddresses) Forget(now);
            budget = (AnswersPerAddressPerSecond, now);
        }

        var tokens = Math.Min(AnswersPerAddressPerSecond, budget.Tokens + (now - budget.At) * AnswersPerAddressPerSecond);
        if (tokens < 1)
        {
            _budgets[address] = (tokens, now);
            return false;
        }

        _budgets[address] = (tokens - 1, now);
        _allTokens--;
        return true;
    }

    // Addresses whose budget has refilled need no entry; if all are busy, all go (the ceiling still holds).
    private void Forget(double now)
    {
        foreach (var (address, budget) in _budgets)
        {
            if (now - budget.At > 1.0)
                _budgets.Remove(address);
        }

        if (_budgets.Count >= MaxTrackedAddresses) _budgets.Clear();
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
