using System.Diagnostics;
using System.Globalization;

namespace Countersteer.Bench.Service;

/// <summary>The standalone server in a process of its own on 127.0.0.1: its resident memory read from
/// /proc, its log counted in bytes (and kept, a bounded number of lines), stopped with SIGTERM.</summary>
internal sealed class ServerProcess : IDisposable
{
    private const int KeptLines = 2000;
    private readonly Process _process;
    private readonly Queue<string> _lines = new();
    private long _logBytes;

    private ServerProcess(IEnumerable<string> args, int heapLimitMb)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Countersteer.Server.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (heapLimitMb > 0)
            info.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)heapLimitMb * 1024 * 1024).ToString("x", CultureInfo.InvariantCulture);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The server alone on <paramref name="port"/>, or node 0 of a cluster on this machine; extra options after.</summary>
    public static ServerProcess Start(int port, bool cluster, int heapLimitMb, params string[] extra)
    {
        var args = new List<string> { "--bind", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--summary-seconds", "5" };
        if (cluster)
        {
            var clusterPort = FreeTcpPort().ToString(CultureInfo.InvariantCulture);
            args.AddRange(["--cluster", "localhost", "--node", "0", "--cluster-port", clusterPort, "--primary-port", clusterPort]);
        }

        args.AddRange(extra);
        return new ServerProcess(args, heapLimitMb);
    }

    /// <summary>Bytes the server has written to its log (standard output and error) so far.</summary>
    public long LogBytes => Interlocked.Read(ref _logBytes);

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    public int ExitCode => _process.ExitCode;

    /// <summary>The resident set of the server process, MB (0 once it is gone).</summary>
    public double ResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>Waits (bounded) for a log line holding <paramref name="text"/>.</summary>
    public bool WaitFor(string text, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            lock (_lines)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                    return true;
            }

            if (_process.HasExited)
                return false;
            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>The kept lines holding <paramref name="text"/>.</summary>
    public string[] LinesWith(string text)
    {
        lock (_lines)
            return _lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Stops the server with SIGTERM; the seconds it took to exit (or -1 when it had to be killed after <paramref name="seconds"/>).</summary>
    public double Terminate(double seconds = 20)
    {
        if (_process.HasExited)
            return 0;
        var clock = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        if (_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.WaitForExit();
            return clock.Elapsed.TotalSeconds;
        }

        _process.Kill(entireProcessTree: true);
        return -1;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Line(string? text)
    {
        if (text is null)
            return;
        Interlocked.Add(ref _logBytes, System.Text.Encoding.UTF8.GetByteCount(text) + 1);
        lock (_lines)
        {
            _lines.Enqueue(text);
            if (_lines.Count > KeptLines)
                _lines.Dequeue();
        }
    }

    /// <summary>A UDP port with the next three free on 127.0.0.1, below the range client sockets are given.</summary>
    public static int FreeUdpPort()
    {
        for (var attempt = 0; ; attempt++)
        {
            var first = Random.Shared.Next(20_000, 30_000);
            var sockets = new List<System.Net.Sockets.UdpClient>();
            try
            {
                for (var i = 0; i < 4; i++)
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

    public static int FreeTcpPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
