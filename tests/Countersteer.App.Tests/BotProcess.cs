using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Countersteer.App.Tests;

/// <summary>A game or service process whose output lines are collected as they come.</summary>
internal sealed class BotProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentDictionary<string, DateTime> _seenAt = new();

    private BotProcess(string dll, IEnumerable<string> args, string? netns = null)
    {
        var info = new ProcessStartInfo(netns is null ? "dotnet" : "ip") { RedirectStandardOutput = true, RedirectStandardError = true };
        // `ip netns exec` runs the process in that network namespace (it execs, so the id stays the process's own).
        if (netns is not null)
            foreach (var a in (string[])["netns", "exec", netns, "dotnet"]) info.ArgumentList.Add(a);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            _lines.Enqueue(e.Data);
            var bot = e.Data.IndexOf("Bot: ", StringComparison.Ordinal);
            if (bot >= 0) _seenAt.TryAdd(e.Data[bot..], DateTime.UtcNow);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A headless game with --bot, its own temporary profile, reporting at exit.</summary>
    public static BotProcess Game(string nick, int port, params string[] extra) => GameOnProfile(nick, port, AppProcess.TempProfile(), extra);

    /// <summary>A headless game with --bot on the profile in <paramref name="profile"/> (a game started again keeps its own).</summary>
    public static BotProcess GameOnProfile(string nick, int port, string profile, params string[] extra) =>
        new("Countersteer.App.dll", ["--headless", "--verbose", "--bot", "--nick", nick, "--server", $"127.0.0.1:{port}",
            "--profile", profile, "--report", "--seconds", "400", .. extra]);

    /// <summary>The standalone service on 127.0.0.1.</summary>
    public static BotProcess Service(int port) =>
        new("Countersteer.Server.dll", ["--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--summary-seconds", "0"]);

    /// <summary>The standalone server with these arguments, in network namespace <paramref name="netns"/> when one is named.</summary>
    public static BotProcess Server(string? netns, params string[] args) => new("Countersteer.Server.dll", args, netns);

    /// <summary>The standalone service on one socket only, so every client's traffic goes where it was sent (through a relay).</summary>
    public static BotProcess SingleShardService(int port) =>
        new("Countersteer.Server.dll", ["--bind", "127.0.0.1", "--port", Text(port), "--shards", "1", "--summary-seconds", "0"]);

    /// <summary>When the line containing <paramref name="text"/> was first seen (by this process's clock), once it was.</summary>
    public DateTime? SeenAt(string text) => _seenAt.TryGetValue(text, out var at) ? at : null;

    /// <summary>One node of a service cluster on this machine; node 0 keeps the member list and must start first.</summary>
    public static BotProcess ClusterNode(int node, int port, int clusterPort, int primaryPort) =>
        new("Countersteer.Server.dll", ["--bind", "127.0.0.1", "--port", Text(port), "--shards", "1", "--summary-seconds", "0",
            "--cluster", "localhost", "--node", Text(node), "--cluster-port", Text(clusterPort), "--primary-port", Text(primaryPort),
            "--membership-seconds", "3"]);

    /// <summary>One node of a service cluster whose members meet in the Redis at 127.0.0.1:<paramref name="redisPort"/>.</summary>
    public static BotProcess RedisNode(int port, int redisPort, int clusterPort) =>
        new("Countersteer.Server.dll", ["--bind", "127.0.0.1", "--port", Text(port), "--shards", "1", "--summary-seconds", "0",
            "--cluster", "redis", "--redis", $"127.0.0.1:{Text(redisPort)}", "--cluster-port", Text(clusterPort),
            "--cluster-id", "cs-test-" + Guid.NewGuid().ToString("N")[..8], "--insecure-cluster"]);

    /// <summary>Asks the process to stop, as a service manager does (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", Text(_process.Id)]);
        kill.WaitForExit();
    }

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public IEnumerable<string> Lines => _lines;

    public bool Saw(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits (bounded) for an output line containing <paramref name="text"/>.</summary>
    public bool WaitFor(string text, int seconds)
    {
        for (var i = 0; i < seconds * 10; i++)
        {
            if (Saw(text)) return true;
            if (_process.HasExited) return Saw(text);
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Waits (bounded) for the exit; the exit code, or -1 when it had to be killed.</summary>
    public int WaitForExit(int seconds)
    {
        if (_process.WaitForExit(seconds * 1000))
        {
            _process.WaitForExit(); // the output readers finish
            return _process.ExitCode;
        }
        Kill();
        return -1;
    }

    /// <summary>The bot part of the report line.</summary>
    public JsonObject Report()
    {
        var line = _lines.LastOrDefault(l => l.StartsWith("{\"", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("no report line:\n" + string.Join('\n', _lines.TakeLast(30)));
        return (JsonObject)JsonNode.Parse(line)!["bot"]!;
    }

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    /// <summary>A TCP port nobody on 127.0.0.1 listens on right now.</summary>
    public static int FreeTcpPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// A UDP port nobody on 127.0.0.1 uses right now, with the next <paramref name="span"/> - 1 free too
    /// (a server's extra shards listen on the ports above its own). Drawn below the range the system
    /// hands out to client sockets, so the bots' own sockets cannot take it before the server binds.
    /// </summary>
    public static int FreePort(int span = 4)
    {
        for (var attempt = 0; ; attempt++)
        {
            var first = Random.Shared.Next(20_000, 30_000);
            var sockets = new List<System.Net.Sockets.UdpClient>();
            try
            {
                for (var i = 0; i < span; i++)
                    sockets.Add(new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, first + i)));
                return first;
            }
            catch (System.Net.Sockets.SocketException) when (attempt < 100)
            {
            }
            finally
            {
                foreach (var socket in sockets)
                    socket.Dispose();
            }
        }
    }
}
