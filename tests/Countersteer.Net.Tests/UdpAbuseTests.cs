/*
 * Runs the service and its clients over real UDP sockets on the local machine and checks how
 * refusals, violations and restarts are reported. Host starts a service on a free port unless told
 * otherwise, and an Endpoint keeps what its client transport was told. Time is real here, so a
 * test calls Until, which keeps polling the transports it is given until a condition holds or a
 * deadline fails the test. A client that is not polled in that callback makes no progress through
 * it.
 */
using Countersteer.Net.Protocol;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;

namespace Countersteer.Net.Tests;

/// <summary>Faults only the real UDP transport shows. Every wait here is bounded.</summary>
public sealed class UdpAbuseTests
{
    private sealed class Endpoint : IClientTransportHandler
    {
        public volatile bool Opened;
        public DisconnectCause? Closed;
        public string? Reason;

        public void OnOpened() => Opened = true;

        public void OnMessage(ReadOnlySpan<byte> message)
        {
        }

        public void OnClosed(DisconnectCause cause, string? reason)
        {
            Closed = cause;
            Reason = reason;
        }
    }

    /// <summary>
    /// A silent peer is given up after 2 s, well inside the 10 s that Until allows by default.
    /// </summary>
    private static readonly UdpClientOptions Fast = new() { TimeoutMs = 2000, PingIntervalMs = 100 };

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds passes without a poll. On
    /// time-out the assertion names what was awaited. The short sleep keeps the loop from spinning.
    /// </summary>
    private static void Until(Func<bool> done, Action poll, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which the host then reports. Log lines are added
    /// under a lock on the list, so a test that reads the list while the host runs has to take the
    /// same lock.
    /// </summary>
    private static ServiceHost Host(List<string> log, int port = 0, int shards = 1, ServiceOptions? service = null)
    {
        var netLog = new NetLog((level, text) => { lock (log) log.Add($"{level}: {text}"); });
        var host = ServiceHost.TryStart(new UdpServerOptions { BindAddress = "127.0.0.1", Port = port, Shards = shards, TimeoutMs = 2000, PingIntervalMs = 100 },
            service ?? new ServiceOptions(), netLog, out var error);
        Assert.True(host is not null, error);
        return host!;
    }

    // Every shard has its own socket and its own guard in front of the library.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A50MegabyteMessageClosesTheConnectionBeforeItIsReassembled(int shard)
    {
        var log = new List<string>();
        using var host = Host(log, shards: 3);
        var seen = new Endpoint();
        var client = new UdpClientTransport("127.0.0.1", host.ShardPorts[shard], Fast);
        client.Open(seen);
        Until(() => seen.Opened, client.Poll, "connected");
        var hello = new NetWriter();
        hello.Kind(MessageKind.Hello);
        hello.UShort(ProtocolInfo.Version);
        hello.String("countersteer");
        hello.String("1.0");
        hello.String("Big");
        client.Send(hello.Written, reliable: true);

        // A valid hello went first, so the size of this message, 52,428,800 bytes, is what the
        // connection is closed for. The violation count of 1 below shows that its many fragments
        // are not counted one by one.
        client.Send(new byte[50 * 1024 * 1024], reliable: true);
        Until(() => seen.Closed is not null, client.Poll, "closed");

        Assert.Equal(DisconnectCause.ProtocolViolation, seen.Closed);
        Assert.Contains("the limit is", seen.Reason, StringComparison.Ordinal);
        Assert.Equal(1, host.Stats.ViolationsClosed);
        client.Close();
    }

    // The second connection finds the first one's place taken: by the same address, or by a silent
    // connection still within its moment to say hello.
    [Theory]
    [InlineData(1, 64, DisconnectCause.TooManyFromAddress, "connections from one address")]
    [InlineData(32, 1, DisconnectCause.ServiceBusy, "try again in a moment")]
    public void ARefusalAtConnectSaysWhatItIsAbout(int perAddress, int pending, DisconnectCause cause, string reason)
    {
        var log = new List<string>();
        // The hello grace of 30 s outlasts the 10 s wait, so the silent first connection still
        // holds its place when the second arrives. With limits 1 and 64 the second exceeds the
        // count per address; with 32 and 1 it is within that count but finds the single pending
        // place taken.
        using var host = Host(log, service: new ServiceOptions
        {
            HelloGrace = 30,
            Limits = new ServiceLimits { MaxConnectionsPerAddress = perAddress, MaxPendingConnections = pending },
        });
        var first = new Endpoint();
        var firstClient = new UdpClientTransport("127.0.0.1", host.Port, Fast);
        firstClient.Open(first);
        Until(() => first.Opened, firstClient.Poll, "the first connected");

        var second = new Endpoint();
        var secondClient = new UdpClientTransport("127.0.0.1", host.Port, Fast);
        secondClient.Open(second);
        // The first client is polled too, so that its connection stays alive and keeps its place
        // while the second is refused.
        Until(() => second.Closed is not null, () => { firstClient.Poll(); secondClient.Poll(); }, "the second refused");

        Assert.Equal(cause, second.Closed);
        Assert.Contains(reason, second.Reason, StringComparison.Ordinal);
        firstClient.Close();
    }

    // A goodbye keeps the connection's state until the client answers it, so only the first offenders
    // of a second are told why; the rest are dropped without one and find out when the service no
    // longer knows them.
    [Fact]
    public void OnlyTheFirstOffendersOfASecondAreToldWhy()
    {
        var log = new List<string>();
        using var host = Host(log);
        var seen = new Endpoint[15];
        var clients = new UdpClientTransport[seen.Length];
        void PollAll()
        {
            foreach (var c in clients)
                c.Poll();
        }

        for (var i = 0; i < seen.Length; i++)
        {
            seen[i] = new Endpoint();
            clients[i] = new UdpClientTransport("127.0.0.1", host.Port, Fast);
            clients[i].Open(seen[i]);
        }

        // All fifteen are connected before any of them offends, so the violations fall close
        // together and run into the limit on goodbyes per second.
        Until(() => seen.All(e => e.Opened), PollAll, "all connected");
        foreach (var c in clients)
        {
            // Flushing pushes the bad message out at once instead of leaving it for a later send.
            c.Send([0xEE], reliable: true);
            c.Flush();
        }

        Until(() => host.Stats.ViolationsClosed == 15, PollAll, "all refused");

        // The library lets the five dropped without a goodbye go at once, not a client time-out (2 s here)
        // after their last packet: under a flood those pile up by the thousand, and collecting them stalls the rooms.
        Until(() => host.TransportPeers <= 10, PollAll, "the dropped peers let go", seconds: 1);

        // Ten were told by a goodbye; the other five learn of it later, so this wait has the
        // longer default deadline.
        Until(() => seen.All(e => e.Closed is not null), PollAll, "all closed");
        Assert.Equal(15, host.Stats.ViolationsClosed);
        // All 15 count as violations, but 10 clients see that cause. The remaining five close with
        // a different one.
        Assert.Equal(10, seen.Count(e => e.Closed == DisconnectCause.ProtocolViolation));
        foreach (var c in clients)
            c.Close();
    }

    [Fact]
    public void WrongConnectionKeysAreCountedNotLogged()
    {
        var log = new List<string>();
        using var host = Host(log);
        for (var i = 0; i < 5; i++)
        {
            var seen = new Endpoint();
            var client = new UdpClientTransport("127.0.0.1", host.Port, new UdpClientOptions { ConnectionKey = "wrong", TimeoutMs = 2000 });
            client.Open(seen);
            Until(() => seen.Closed is not null, client.Poll, "refused");
            Assert.Equal(DisconnectCause.ConnectionRejected, seen.Closed);
        }

        // Five attempts give at least five refusals. The upper bound is loose because one attempt
        // may send its connection request more than once.
        Assert.InRange(host.Stats.TransportRefusals, 5, 1000);
        lock (log)
            Assert.DoesNotContain(log, l => l.StartsWith("Warning", StringComparison.Ordinal));
    }

    [Fact]
    public void AServiceRestartedOnTheSamePortReportsThatTheServiceClosed()
    {
        // The first service dies without a goodbye, as a crashed process would.
        var old = new UdpServerTransport(new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, TimeoutMs = 2000, PingIntervalMs = 100 });
        // Binding comes before the port is read, since port 0 is replaced by a real one at that
        // point.
        Assert.True(old.Bind(out var error), error);
        var port = old.Port;
        var core = new ServiceCore(old);
        // The core is started while holding the transport's own lock, which guards work on it once
        // the socket is bound.
        lock (old.SyncRoot)
            core.Start(0);
        var seen = new Endpoint();
        var client = new UdpClientTransport("127.0.0.1", port, Fast);
        client.Open(seen);
        Until(() => seen.Opened, client.Poll, "connected");
        // Frees the port without telling the client, so that the new host can bind it and the
        // client's next packets reach a service that does not know it.
        old.Kill();

        var log = new List<string>();
        using var restarted = Host(log, port);
        Until(() => seen.Closed is not null, client.Poll, "closed");
        Assert.Equal(DisconnectCause.ServerClosed, seen.Closed);
    }

    [Fact]
    public void ABindAddressThatIsNotThisMachinesSaysSo()
    {
        // This address is from a block reserved for documentation, so a machine should not have it
        // and the bind fails. The test expects an error text and no host, not an exception.
        var host = ServiceHost.TryStart(new UdpServerOptions { BindAddress = "192.0.2.77", Port = 0 }, null, null, out var error);
        Assert.Null(host);
        Assert.Equal("192.0.2.77 is not an address of this machine", error);
    }
}
