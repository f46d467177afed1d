using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Server;
using Countersteer.Net.Tests.Support;
using Countersteer.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.TestingHost;

namespace Countersteer.Cluster.Tests;

/// <summary>An in-process cluster of silos, each with a relay node on loopback UDP, and clients stepped by the test.</summary>
public class ClusterRig : IAsyncLifetime
{
    // Short, so a dead node leaves the directory within a couple of seconds.
    internal static readonly DirectorySettings Timing = new() { ReportInterval = 0.05, NodeTimeout = 1.5, LobbyIdleTimeout = 2 };

    /// <summary>
    /// Null until InitializeAsync has run; the methods that add, start or kill nodes rely on it
    /// being set.
    /// </summary>
    private TestCluster? _cluster;

    /// <summary>
    /// Nodes write here from their log callbacks while the test reads, so the code in this class
    /// locks the list around each access.
    /// </summary>
    public List<string> Log { get; } = new();

    /// <summary>
    /// The position is the node number that tests pass around. A killed node keeps its entry, so
    /// later indices do not shift.
    /// </summary>
    public List<(ServiceHost Service, ClusterDirectory Directory, SiloHandle Silo)> Nodes { get; } = new();

    public List<(ServiceClient Client, Recorder Seen)> Clients { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(2);
        AddConfigurator(builder);
        _cluster = builder.Build();
        await _cluster.DeployAsync();
        foreach (var silo in _cluster.Silos)
            StartNode(silo);
    }

    public async Task DisposeAsync()
    {
        // Clients leave first, then services and directories stop while the silos are still there,
        // and the cluster goes last. A killed node is still in Nodes, so its service is stopped a
        // second time here.
        foreach (var (client, _) in Clients)
            client.Disconnect();
        foreach (var (service, directory, _) in Nodes)
        {
            service.Stop();
            await directory.DisposeAsync();
        }

        if (_cluster is not null)
            await _cluster.DisposeAsync();
    }

    /// <summary>The grain factory of a node's silo: calls through it come from that node.</summary>
    public IGrainFactory Grains(int node) => _cluster!.GetSiloServiceProvider(Nodes[node].Silo.SiloAddress).GetRequiredService<IGrainFactory>();

    /// <summary>A further silo and its node.</summary>
    public async Task<int> AddNode()
    {
        var silo = await _cluster!.StartAdditionalSiloAsync();
        StartNode(silo);
        return Nodes.Count - 1;
    }

    /// <summary>A node dies: its players are told the service shut down, it never says goodbye, its silo goes.</summary>
    public async Task KillNode(int index)
    {
        var (service, directory, silo) = Nodes[index];
        service.Stop();
        directory.Abandon();
        await _cluster!.KillSiloAsync(silo);
    }

    /// <summary>Waits until no other node places rooms on the dead one any more.</summary>
    public void UntilForgotten(int index)
    {
        var name = Nodes[index].Directory.Self.Node;
        // Asks the directories of the other nodes, not the dead one's own. Until gives up after 20
        // seconds, so NodeTimeout has to stay well below that for this to succeed.
        Until(() => Nodes.Where((_, i) => i != index).All(n => !n.Directory.KnowsNode(name)), $"node {index} forgotten");
    }

    public (ServiceClient Client, Recorder Seen) Connect(int node, string nick)
    {
        var client = new ServiceClient(new ClientSettings { GameVersion = "1.0" }) { NickName = nick };
        var seen = new Recorder();
        client.AddListener(seen);
        client.ConnectUdp("127.0.0.1", Nodes[node].Service.Port, new UdpClientOptions { TimeoutMs = 2000, PingIntervalMs = 100 });
        // The client must be in the list before the wait, because Until steps only listed clients
        // and this one would otherwise not become ready.
        Clients.Add((client, seen));
        Until(() => client.IsReady, $"{nick} ready");
        return (client, seen);
    }

    /// <summary>A client given several nodes, connected to the first.</summary>
    public (ServiceClient Client, Recorder Seen) ConnectToNodes(string nick, params int[] nodes)
    {
        var client = new ServiceClient(new ClientSettings { GameVersion = "1.0" }) { NickName = nick };
        var seen = new Recorder();
        client.AddListener(seen);
        // The order of the indices is kept, so the first one given is the node connected to and
        // the rest are alternatives.
        client.ConnectUdp(nodes.Select(n => ("127.0.0.1", Nodes[n].Service.Port)).ToArray(), new UdpClientOptions { TimeoutMs = 2000, PingIntervalMs = 100 });
        Clients.Add((client, seen));
        Until(() => client.IsReady, $"{nick} ready");
        return (client, seen);
    }

    /// <summary>Steps every client until <paramref name="done"/>; a generous deadline only catches a hang.</summary>
    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The condition is tested before anything is stepped, so one that already holds returns at
        // once without servicing the clients.
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                // The lock covers building the whole message, since a node adding a line during
                // the enumeration would make it throw.
                lock (Log)
                    Assert.Fail($"timed out waiting for {what}; warnings: {string.Join(" | ", Log.Where(l => l.Contains("Warning", StringComparison.Ordinal)).TakeLast(8))}; "
                        + $"log: {string.Join(" | ", Log.TakeLast(30))}; clients: {string.Join(" | ", Clients.Select(c => $"{c.Client.NickName}: {string.Join(", ", c.Seen.Lines.TakeLast(3))}"))}");
            }

            foreach (var (client, _) in Clients)
                client.Service();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Matches any part of any line since the rig started, as the log is not cleared. Tests sharing
    /// a rig need distinct room names, or an older line could satisfy the search.
    /// </summary>
    public bool Logged(string part)
    {
        lock (Log)
            return Log.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    private void StartNode(SiloHandle silo)
    {
        var index = Nodes.Count;
        var grains = _cluster!.GetSiloServiceProvider(silo.SiloAddress).GetRequiredService<IGrainFactory>();
        var log = new NetLog((level, text) => { lock (Log) Log.Add($"node {index} {level}: {text}"); });
        var started = ClusterNode.StartService(grains, ClusterNode.NodeName(index, silo.SiloAddress), "127.0.0.1",
            new UdpServerOptions { BindAddress = "127.0.0.1", Port = 0, TimeoutMs = 2000, PingIntervalMs = 100 },
            new ServiceOptions { RoomListInterval = 0.05 }, Settings, log, out var error);
        Assert.True(started is not null, error);
        Nodes.Add((started.Value.Service, started.Value.Directory, silo));
    }

    /// <summary>The directory's timing on every node and silo.</summary>
    protected virtual DirectorySettings Settings => Timing;

    /// <summary>
    /// The silos get their timing from the configurator and the nodes get theirs from Settings. A
    /// rig that overrides one must override the other to match.
    /// </summary>
    protected virtual void AddConfigurator(TestClusterBuilder builder) => builder.AddSiloBuilderConfigurator<Configurator>();

    /// <summary>The silos' membership timing, with the directory's timing given.</summary>
    protected static void Configure(ISiloBuilder siloBuilder, DirectorySettings settings)
    {
        siloBuilder.ConfigureServices(services => services.AddSingleton(settings));
        siloBuilder.Configure<ClusterMembershipOptions>(o =>
        {
            // Two missed probes half a second apart and a single vote mean a killed silo is
            // declared dead after roughly a second, even when only one other silo is left to vote.
            o.ProbeTimeout = TimeSpan.FromSeconds(0.5);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(0.5);
        });
        siloBuilder.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(3));
    }

    private sealed class Configurator : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder) => ClusterRig.Configure(siloBuilder, Timing);
    }
}
