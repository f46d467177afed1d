/*
 * Starts cluster nodes in-process on loopback and checks three rules: joining takes the shared
 * certificate, a Redis cluster is refused without one, and a node marked dead disconnects its
 * players with a shutdown cause. StartNode builds the nodes that are expected to reach the
 * cluster, giving each its own free port and a PEM file from WriteCertificate. Node log lines go
 * into one list, which the join test searches for refusals. Node 0 must be running before the
 * others start, because they join through its port. Eventually and Step poll until a deadline,
 * since membership and network changes arrive with a delay.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Countersteer.Cluster.Grains;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;
using Countersteer.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Countersteer.Cluster.Tests;

/// <summary>Real nodes on loopback TCP, as the server starts them: who may join the cluster and what happens to a node
/// the cluster puts out.</summary>
public sealed class NodeTrustTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests never share certificates.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cluster-cert-").FullName;
    /// <summary>
    /// All nodes of a test append here from their own threads, so every read and write takes the
    /// lock on the list.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task OnlyANodeWithTheClusterCertificateJoinsAndNoClientReachesAGrain()
    {
        var certificate = WriteCertificate("cluster");
        var primary = FreeTcpPort();
        var id = "trust-" + Guid.NewGuid().ToString("N")[..8];
        // Its own port equals the primary port, so this node is the one the later nodes must join
        // through.
        var (first, error) = await StartNode(0, primary, primary, id, certificate);
        Assert.True(first is not null, error);
        await using var _ = first;

        // No certificate, and a certificate of the intruder's own making: neither gets in. They try at once, so the
        // test waits for one join timeout, not two.
        var strangers = new[] { (string?)null, WriteCertificate("intruder") }
            .Select((path, i) => StartNode(i + 1, FreeTcpPort(), primary, id, path)).ToArray();
        foreach (var (node, why) in await Task.WhenAll(strangers))
        {
            // A stranger that did get in is stopped before the assertion fails, so it does not go
            // on running after the test.
            if (node is not null)
                await node.DisposeAsync();
            Assert.Null(node);
            Assert.Contains("could not join the cluster", why, StringComparison.Ordinal);
        }

        lock (_log)
            Assert.Contains(_log, l => l.Contains("node 0 Warning: cluster: refused a node connection", StringComparison.Ordinal));

        // A node holding the certificate joins, and the two see each other.
        var (second, secondError) = await StartNode(3, FreeTcpPort(), primary, id, certificate);
        Assert.True(second is not null, secondError);
        await using (second)
        {
            var registry = ((IGrainFactory)second.SiloServices.GetRequiredService<IGrainFactory>()).GetGrain<INodeRegistryGrain>(0);
            // Asks once, then polls for roughly ten seconds, as the registry may not yet know the
            // first node.
            Assert.True(await registry.IsAlive(first.Address.Node) || await Eventually(() => registry.IsAlive(first.Address.Node)));
        }

        // An outside client finds no gateway and cannot speak to the node port: its handshakes are refused (and said
        // so in the node's log), and no call of it reaches a grain.
        int Refusals()
        {
            // The prefix is shorter than the one asserted above, so it counts refused client
            // handshakes as well as refused nodes.
            lock (_log)
                return _log.Count(l => l.StartsWith("node 0 Warning: cluster: refused", StringComparison.Ordinal));
        }

        // The strangers have already left refusals in the log, so only a rise above this count can
        // be the client's doing.
        var before = Refusals();
        using var client = new HostBuilder()
            .UseOrleansClient(c =>
            {
                c.UseStaticClustering(new IPEndPoint(IPAddress.Loopback, primary), new IPEndPoint(IPAddress.Loopback, 30000));
                // The ids match the cluster's, so a mismatch of names cannot be what keeps the
                // client out.
                c.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (id, id));
            })
            .Build();
        // Runs in the background because connecting may go on for long; the test watches the
        // node's log instead of awaiting this task.
        var called = Task.Run(async () =>
        {
            await client.StartAsync();
            return await client.Services.GetRequiredService<IClusterClient>().GetGrain<INodeRegistryGrain>(0).IsAlive(first.Address.Node);
        });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Refusals() == before && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.True(Refusals() > before, "the node logged no refused handshake of the client");
        // Holds both for a call still trying and for one that failed; only an answer from the
        // grain breaks it.
        Assert.False(called.IsCompletedSuccessfully, "a client called a grain");
    }

    [Fact]
    public async Task ANodeOfARedisClusterWithoutACertificateRefusesToStart()
    {
        var settings = new ClusterSettings { Membership = MembershipKind.Redis, RedisConnection = "127.0.0.1:1", AdvertisedHost = "127.0.0.1" };
        var (node, error) = await ClusterNode.Start(settings, new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0 }, new ServiceOptions(), null);
        Assert.Null(node);
        Assert.Contains("needs the cluster certificate", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ANodeTheClusterDeclaresDeadTellsItsPlayersTheServiceIsShuttingDown()
    {
        var port = FreeTcpPort();
        var (node, error) = await StartNode(0, port, port, "dead-" + Guid.NewGuid().ToString("N")[..8], WriteCertificate("cluster"));
        Assert.True(node is not null, error);
        var client = new ServiceClient(new ClientSettings { GameVersion = "1.0" }) { NickName = "Pia" };
        var seen = new Recorder();
        client.AddListener(seen);
        client.ConnectUdp("127.0.0.1", node.Service.Port, new UdpClientOptions { TimeoutMs = 3000, PingIntervalMs = 100 });
        Step(client, () => client.IsReady, "Pia ready");

        // Someone who can write to the member list marks the node dead there.
        var table = node.SiloServices.GetRequiredService<IMembershipTable>();
        var self = node.SiloServices.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var data = await table.ReadAllAsync();
        // The etag and the next table version go back with the changed row, so the update succeeds
        // only if nobody wrote in between.
        var (entry, etag) = data.Members.Single(m => m.Item1.SiloAddress.Equals(self));
        entry.Status = SiloStatus.Dead;
        Assert.True(await table.UpdateRowAsync(entry, etag, data.Version.Next()));

        var lost = await node.Lost.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("dead", lost, StringComparison.Ordinal);
        // What the server does on a lost node: it stops as on a signal.
        await node.DisposeAsync();
        Step(client, () => seen.Disconnected is not null, "Pia told");
        // A client that merely lost contact would disconnect too, so the cause is what proves it
        // was told.
        Assert.Equal(DisconnectCause.ServerShutdown, seen.Disconnected);
    }

    private async Task<(ClusterNode? Node, string Error)> StartNode(int index, int port, int primary, string id, string? certificate)
    {
        // The index and level prefix gives lines such as "node 0 Warning: ...", which the
        // assertions match.
        var log = new NetLog((level, text) => { lock (_log) _log.Add($"node {index} {level}: {text}"); });
        var settings = new ClusterSettings
        {
            NodeIndex = index,
            SiloPort = port,
            PrimarySiloPort = primary,
            ClusterId = id,
            CertificatePath = certificate,
            MembershipTimeout = 2,
        };
        // Port 0 lets the system pick the UDP port, so nodes run side by side; the real one is
        // read from node.Service.Port.
        return await ClusterNode.Start(settings, new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0 }, new ServiceOptions(), log);
    }

    // A self-signed certificate and its key in one PEM file, as a cluster's owner would make with openssl.
    private string WriteCertificate(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        // Validity starts five minutes back, so the certificate already counts as valid when the
        // node loads it.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(_folder, name + ".pem");
        File.WriteAllText(path, certificate.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem() + "\n");
        return path;
    }

    private static async Task<bool> Eventually(Func<Task<bool>> check)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await check())
                return true;
            await Task.Delay(100);
        }

        return false;
    }

    /// <summary>
    /// Drives the client on the test's own thread by calling Service until the condition holds, and
    /// fails after 20 seconds naming what it waited for.
    /// </summary>
    private static void Step(ServiceClient client, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            client.Service();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system assign a free port; the listener stops before returning
    /// so that the node can bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
