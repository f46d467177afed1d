using System.Diagnostics;
using System.Globalization;
using Countersteer.Net;
using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Bench.Service;

/// <summary>
/// Connection floods against the standalone server in a process of its own, on 127.0.0.1 only: silent
/// connections that never say hello (or, at a cluster node, that present forged resume tickets),
/// opened again as soon as they close, from many loopback addresses. Prints the server's resident
/// memory over time during the flood and after it, whether it survived, and its log's size.
/// </summary>
internal static class FloodBenchmark
{
    private const string Usage = """
        usage: Countersteer.Bench flood [--kind silent|tickets] [--connections N] [--addresses A] [--seconds S]
                                        [--after S] [--heap-mb M] [--budget-mb B]
          --kind         silent: connect and say nothing; tickets: connect and present a forged resume ticket
                         (the server runs as a cluster node, which asks its directory about unknown tickets)
          --connections  connections open at once (default 600), spread over --addresses loopback addresses (default 300)
          --seconds      length of the flood (default 60); --after: seconds watched after it (default 60)
          --heap-mb      caps the server's managed heap (DOTNET_GCHeapHardLimit; default none)
          --budget-mb    the server's --budget-mb (default its own, 256)
        """;

    private sealed class Raw : IClientTransportHandler
    {
        public bool Opened;
        public bool Closed;
        public DisconnectCause Cause;

        public void OnOpened() => Opened = true;

        public void OnMessage(ReadOnlySpan<byte> message)
        {
        }

        public void OnClosed(DisconnectCause cause, string? reason)
        {
            Closed = true;
            Cause = cause;
        }
    }

    public static int Run(string[] args)
    {
        var kind = "silent";
        var numbers = new Dictionary<string, int> { ["--connections"] = 600, ["--addresses"] = 300, ["--seconds"] = 60, ["--after"] = 60, ["--heap-mb"] = 0, ["--budget-mb"] = 0 };
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--kind" && i + 1 < args.Length && args[i + 1] is "silent" or "tickets")
            {
                kind = args[i + 1];
                continue;
            }

            if (!numbers.ContainsKey(args[i]) || i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > 100_000)
            {
                Console.Error.WriteLine($"bad option '{args[i]}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }

            numbers[args[i]] = v;
        }

        // Bounded whatever is asked: the flood stays on this machine and ends.
        var connections = Math.Clamp(numbers["--connections"], 1, 2000);
        var addresses = Math.Clamp(numbers["--addresses"], 1, 250 * 250);
        var seconds = Math.Clamp(numbers["--seconds"], 1, 600);
        var after = Math.Clamp(numbers["--after"], 0, 600);
        var heapMb = numbers["--heap-mb"];
        var extra = numbers["--budget-mb"] > 0 ? new[] { "--budget-mb", numbers["--budget-mb"].ToString(CultureInfo.InvariantCulture) } : [];
        return Flood(kind, connections, addresses, seconds, after, heapMb, extra);
    }

    private static int Flood(string kind, int connections, int addresses, int seconds, int after, int heapMb, string[] extra)
    {
        var port = ServerProcess.FreeUdpPort();
        using var server = ServerProcess.Start(port, cluster: kind == "tickets", heapMb, extra);
        if (!server.WaitFor(kind == "tickets" ? "joined cluster" : "service listening", 60))
        {
            Console.Error.WriteLine("the server did not start");
            return 1;
        }

        Thread.Sleep(2000);
        var baseline = server.ResidentMb();
        Console.WriteLine($"flood ({kind}): {connections} connections at once from {addresses} addresses against 127.0.0.1:{port} for {seconds} s, then {after} s quiet; "
            + $"managed heap {(heapMb > 0 ? $"capped at {heapMb} MB" : "not capped")}");
        Console.WriteLine($"server (process {server.Id}) at rest: {baseline:0} MB resident");

        var resume = Resume();
        var random = new Random(1);
        var flooders = new (UdpClientTransport? T, Raw H, long OpenedAt)[connections];
        long connects = 0, opened = 0, busy = 0;
        var running = true;
        var flood = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                var now = Stopwatch.GetTimestamp();
                for (var i = 0; i < flooders.Length; i++)
                {
                    ref var f = ref flooders[i];
                    // Silent ones hang up after a while of their own too, so the churn does not wait for the server.
                    if (f.T is null || f.H.Closed || Stopwatch.GetElapsedTime(f.OpenedAt, now).TotalMilliseconds > 500)
                    {
                        if (f.H is { Closed: true, Cause: DisconnectCause.ServiceBusy or DisconnectCause.ConnectionRejected })
                            busy++;
                        f.T?.Close();
                        f.H = new Raw();
                        // 127.0.0.1 itself is left to the server; the flood comes from 127.0.1.x, 127.0.2.x, …
                        var a = i % addresses;
                        f.T = new UdpClientTransport("127.0.0.1", port, new UdpClientOptions
                        {
                            ManualMode = true,
                            TimeoutMs = 3000,
                            LocalAddress = $"127.0.{1 + a / 250}.{1 + a % 250}",
                        });
                        f.T.Open(f.H);
                        f.OpenedAt = now;
                        connects++;
                    }

                    var wasOpen = f.H.Opened;
                    f.T.Poll();
                    if (!wasOpen && f.H.Opened)
                    {
                        opened++;
                        if (kind == "tickets")
                        {
                            resume[3] = (byte)random.Next(256);
                            resume[7] = (byte)random.Next(256);
                            f.T.Send(resume, reliable: true);
                        }
                    }

                    f.T.Flush();
                }
            }
        })
        { IsBackground = true };

        var clock = Stopwatch.StartNew();
        var peak = baseline;
        double Sample(string phase, double t)
        {
            var rss = server.ResidentMb();
            peak = Math.Max(peak, rss);
            Console.WriteLine($"  {phase} {t,5:0} s: {rss,6:0} MB resident{(server.HasExited ? $", server EXITED with code {server.ExitCode}" : "")}, "
                + $"{Interlocked.Read(ref connects)} connects ({Interlocked.Read(ref opened)} accepted)");
            return rss;
        }

        flood.Start();
        var endOfFlood = baseline;
        for (var t = 5; t <= seconds && !server.HasExited; t += 5)
        {
            Thread.Sleep(TimeSpan.FromSeconds(5) - (clock.Elapsed - TimeSpan.FromSeconds(t - 5)));
            endOfFlood = Sample("flood", t);
        }

        Volatile.Write(ref running, false);
        flood.Join();
        var floodSeconds = clock.Elapsed.TotalSeconds;
        foreach (var f in flooders)
            f.T?.Close();
        var final = endOfFlood;
        clock.Restart();
        for (var t = 10; t <= after && !server.HasExited; t += 10)
        {
            Thread.Sleep(TimeSpan.FromSeconds(10) - (clock.Elapsed - TimeSpan.FromSeconds(t - 10)));
            final = Sample("after", t);
        }

        var survived = !server.HasExited;
        var refusals = server.LinesWith("Unhandled exception").Length + server.LinesWith("OutOfMemory").Length;
        var stopSeconds = server.Terminate();
        Console.WriteLine($"connects: {connects} in {floodSeconds:0.0} s ({connects / floodSeconds:0}/s), {opened} accepted, {busy} answered busy or rejected");
        Console.WriteLine($"resident memory: {baseline:0} MB at rest, {peak:0} MB at the peak, {endOfFlood:0} MB at the end of the flood, {final:0} MB {after} s after");
        Console.WriteLine($"server: {(survived ? "survived" : "DIED")}, {refusals} lines of unhandled exceptions, log {server.LogBytes / 1024.0:0.0} KB, "
            + $"stopped {(stopSeconds >= 0 ? $"{stopSeconds:0.0} s" : "only when killed")} after SIGTERM");
        Console.WriteLine("the server's summary lines:");
        foreach (var line in server.LinesWith("summary:"))
            Console.WriteLine("  " + line[(line.IndexOf("summary:", StringComparison.Ordinal) + 9)..]);
        return survived ? 0 : 1;
    }

    // A resume with a ticket no shard issued; two of its bytes change per connection.
    private static byte[] Resume()
    {
        var w = new WireWriter();
        w.Byte(16 /* Resume */);
        w.UShort(ProtocolInfo.Version);
        w.Int(0x1234_5678);
        w.Int(0x0bad_cafe);
        return w.ToArray();
    }
}
