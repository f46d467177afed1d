using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Countersteer.Net.Discovery;

/// <summary>
/// Finds services on the local network: <see cref="Probe"/> broadcasts a probe (to every IPv4
/// interface's broadcast address and 255.255.255.255, or to the targets given); a thread of its own
/// receives and times the answers, and <see cref="Poll"/> takes them in without blocking. A service not heard from for <see cref="ForgetAfterSeconds"/> leaves the list.
/// </summary>
public sealed class DiscoveryBrowser : IDisposable
{
    /// <summary>How long a service stays listed after its last answer.</summary>
    public const double ForgetAfterSeconds = 3.5;

    private readonly Socket _socket;
    private readonly IReadOnlyList<IPEndPoint>? _targets;
    private readonly int _port;
    private readonly Dictionary<uint, double> _sent = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(byte[] Datagram, IPAddress From, double At)> _received = new();
    private readonly Thread _thread;
    private volatile bool _running = true;
    private readonly Dictionary<(string, int), (LanGame Game, double Heard)> _games = new();
    private uint _nextNonce = (uint)Random.Shared.Next();

    /// <summary>Probes go to <paramref name="targets"/> when given, else to the broadcast addresses on <paramref name="port"/>.</summary>
    public DiscoveryBrowser(int port = DiscoveryMessage.DefaultPort, IReadOnlyList<IPEndPoint>? targets = null)
    {
        _port = port;
        _targets = targets;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, ReceiveTimeout = 100 };
        _socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        _thread = new Thread(Receive) { IsBackground = true, Name = "DiscoveryBrowser" };
        _thread.Start();
    }

    /// <summary>The services heard from lately, by name then address.</summary>
    public IReadOnlyList<LanGame> Games => _games.Values.Select(g => g.Game).OrderBy(g => g.Name, StringComparer.Ordinal)
        .ThenBy(g => g.Host, StringComparer.Ordinal).ThenBy(g => g.Port).ToArray();

    /// <summary>Sends one probe to every target.</summary>
    public void Probe()
    {
        var nonce = _nextNonce++;
        var now = Now();
        _sent[nonce] = now;
        // Answers to probes older than the list's memory are not wanted.
        foreach (var (old, at) in _sent)
        {
            if (now - at > ForgetAfterSeconds)
                _sent.Remove(old);
        }

        Span<byte> probe = stackalloc byte[DiscoveryMessage.ProbeLength];
        DiscoveryMessage.WriteProbe(probe, nonce);
        foreach (var target in _targets ?? BroadcastTargets(_port))
        {
            try
            {
                _socket.SendTo(probe, SocketFlags.None, target);
            }
            catch (SocketException)
            {
                // No route there (an interface without one, a host without a network): the others may do.
            }
        }
    }

    /// <summary>Reads every answer waiting and forgets the services gone quiet; true when the list changed.</summary>
    public bool Poll()
    {
        var changed = false;
        var now = Now();
        while (_received.TryDequeue(out var item))
        {
            if (!DiscoveryMessage.TryReadAnswer(item.Datagram, out var nonce, out var port, out var players, out var rooms, out var name)
                || !_sent.TryGetValue(nonce, out var sentAt))
                continue;
            var host = item.From.ToString();
            var game = new LanGame(host, port, name, players, rooms, Math.Max(0, item.At - sentAt) * 1000.0);
            var key = (host, port);
            // A probe sent to two broadcast addresses is answered twice: the first answer's time stands.
            if (_games.TryGetValue(key, out var known) && known.Game with { RoundTripMs = 0 } == game with { RoundTripMs = 0 } && known.Heard >= sentAt)
                continue;
            _games[key] = (game, now);
            changed = true;
        }

        foreach (var (key, entry) in _games)
        {
            if (now - entry.Heard > ForgetAfterSeconds)
            {
                _games.Remove(key);
                changed = true;
            }
        }

        return changed;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!_running) return;
        _running = false;
        _thread.Join();
        _socket.Dispose();
    }

    private void Receive()
    {
        var buffer = new byte[512];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            try
            {
                var length = _socket.ReceiveFrom(buffer, ref from);
                // Only what could be an answer is kept, and never more than a screenful of them.
                if (length <= DiscoveryMessage.MaxAnswerLength && _received.Count < 256)
                    _received.Enqueue((buffer[..length], ((IPEndPoint)from).Address, Now()));
            }
            catch (SocketException)
            {
                // The timeout, or an ICMP error from an earlier probe.
            }
        }
    }

    /// <summary>255.255.255.255 and the broadcast address of every IPv4 network this machine is on, loopback aside.</summary>
    public static IReadOnlyList<IPEndPoint> BroadcastTargets(int port)
    {
        var targets = new List<IPEndPoint> { new(IPAddress.Broadcast, port) };
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily != AddressFamily.InterNetwork || unicast.IPv4Mask is null) continue;
                    var address = unicast.Address.GetAddressBytes();
                    var mask = unicast.IPv4Mask.GetAddressBytes();
                    for (var i = 0; i < 4; i++)
                        address[i] |= (byte)~mask[i];
                    var target = new IPEndPoint(new IPAddress(address), port);
                    if (!targets.Contains(target)) targets.Add(target);
                }
            }
        }
        catch (NetworkInformationException)
        {
            // The list of interfaces is not readable here: the all-ones broadcast alone.
        }

        return targets;
    }

    /// <summary>An IPv4 address of this machine that other machines on the local network can reach, or null.</summary>
    public static string? LocalNetworkAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                        return unicast.Address.ToString();
                }
            }
        }
        catch (NetworkInformationException)
        {
        }

        return null;
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
