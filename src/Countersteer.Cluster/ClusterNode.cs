using System.Net;
using System.Security.Cryptography.X509Certificates;
using Countersteer.Net;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Countersteer.Cluster;

/// <summary>One node of the service on several machines: a cluster member that hosts the directory's grains,
/// and the relay service on its own UDP ports, which consults the directory for the lobby, placement and joins.</summary>
public sealed class ClusterNode : IAsyncDisposable
{
    private readonly IHost _silo;
    private readonly ClusterDirectory _directory;
    private readonly NetLog _log;

    private readonly NodeLoss _loss;

    private ClusterNode(IHost silo, ClusterDirectory directory, ServiceHost service, NodeLoss loss, NetLog log)
    {
        _silo = silo;
        _loss = loss;
        _directory = directory;
        Service = service;
        _log = log;
    }

    /// <summary>The relay service of this node.</summary>
    public ServiceHost Service { get; }

    /// <summary>This node as the directory knows it.</summary>
    public NodeAddress Address => _directory.Self;

    /// <summary>Completes, with the reason, when the cluster has put this node out (declared it dead, say); the
    /// node is of no use then and should be disposed of, which tells its players the service is shutting down.</summary>
    public Task<string> Lost => _loss.Lost;

    internal IServiceProvider SiloServices => _silo.Services;

    /// <summary>Joins the cluster and starts the service; no node (and the reason) when either fails.</summary>
    public static async Task<(ClusterNode? Node, string Error)> Start(ClusterSettings cluster, UdpServerOptions udp, ServiceOptions? service, NetLog? log)
    {
        log ??= NetLog.None;
        var host = cluster.AdvertisedHost ?? (udp.BindAddress is "0.0.0.0" or "" ? "127.0.0.1" : udp.BindAddress);
        var endpoints = Endpoints(cluster, host, out var error);
        if (endpoints is null)
            return (null, error);
        X509Certificate2? certificate = null;
        if (cluster.CertificatePath is { } path)
        {
            certificate = ClusterCertificate.Load(path, out error);
            if (certificate is null)
                return (null, error);
        }
        else if (cluster.Membership == MembershipKind.Redis)
        {
            if (!cluster.Insecure)
                return (null, "a node of a Redis cluster needs the cluster certificate (--cluster-cert FILE); --insecure-cluster starts without one");
            log.Warning($"cluster: started without a certificate (--insecure-cluster): node traffic is neither encrypted nor checked, and anyone who reaches {endpoints.Value.Listen} can join the cluster");
        }

        var directorySettings = cluster.Directory;
        var loss = new NodeLoss(log);
        var refusals = new ClusterCertificate.RefusalLog(log);
        var silo = new HostBuilder()
            .UseOrleans(builder => Configure(builder, cluster, endpoints.Value, certificate, refusals))
            .ConfigureServices(services => services.AddSingleton(directorySettings).AddSingleton<IFatalErrorHandler>(loss).AddSingleton<ILoggerProvider>(refusals))
            .Build();
        try
        {
            await silo.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            silo.Dispose();
            return (null, $"could not join the cluster: {e.GetType().Name}: {e.Message}");
        }

        var grains = silo.Services.GetRequiredService<IGrainFactory>();
        var name = NodeName(cluster.NodeIndex, silo.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress);
        var started = StartService(grains, name, host, udp, service, directorySettings, log, out error);
        if (started is null)
        {
            await silo.StopAsync().ConfigureAwait(false);
            silo.Dispose();
            return (null, error);
        }

        var (serviceHost, directory) = started.Value;
        log.Info($"cluster node {name} joined cluster '{cluster.ClusterId}' ({cluster.Membership} membership, node port {endpoints.Value.Listen}"
            + $"{(certificate is null ? ", no certificate" : ", TLS with the cluster certificate")}); clients are sent to {host}:{serviceHost.Port}");
        return (new ClusterNode(silo, directory, serviceHost, loss, log), "");
    }

    /// <summary>A node's name: its number and the silo it runs in, so the directory's grains can tell a call that
    /// speaks for a node from one that only claims to, and a restarted node is not taken for its dead predecessor.</summary>
    public static string NodeName(int index, SiloAddress silo) => $"node{index}/{silo.ToParsableString()}";

    /// <summary>Starts the relay service with a directory over <paramref name="grains"/> (a test cluster's, say).</summary>
    public static (ServiceHost Service, ClusterDirectory Directory)? StartService(IGrainFactory grains, string name, string host, UdpServerOptions udp,
        ServiceOptions? service, DirectorySettings settings, NetLog log, out string error)
    {
        // The port is known once bound (a port of 0 picks one), before any client can be sent here.
        var directory = new ClusterDirectory(grains, new NodeAddress(name, host, udp.Port), settings, log);
        var withDirectory = (service ?? new ServiceOptions()) with { Directory = directory };
        var serviceHost = ServiceHost.TryStart(udp, withDirectory, log, out error);
        if (serviceHost is null)
            return null;
        directory.Self = directory.Self with { Port = serviceHost.Port };
        directory.Start();
        return (serviceHost, directory);
    }

    /// <summary>Disconnects this node's players with the shutdown cause, takes its rooms out of the directory and
    /// leaves the cluster.</summary>
    public async ValueTask DisposeAsync()
    {
        Service.Stop();
        await _directory.DisposeAsync().ConfigureAwait(false);
        try
        {
            await _silo.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning($"cluster node: leaving the cluster did not finish ({e.GetType().Name})");
        }

        _silo.Dispose();
    }

    // Where the node port listens and what it tells the others; on one machine both are loopback.
    private static (IPEndPoint Listen, IPAddress Advertised)? Endpoints(ClusterSettings cluster, string host, out string error)
    {
        error = "";
        var port = cluster.EffectiveSiloPort;
        if (cluster.Membership == MembershipKind.Localhost)
            return (new IPEndPoint(IPAddress.Loopback, port), IPAddress.Loopback);
        IPAddress? bind = null;
        if (cluster.ClusterBind is { } text && !IPAddress.TryParse(text, out bind))
        {
            error = $"the cluster bind address '{text}' is not an IP address";
            return null;
        }

        if (!IPAddress.TryParse(host, out var advertised) && (advertised = bind) is null)
        {
            error = $"the other nodes are told to reach this one at '{host}', which is not an IP address: give --cluster-bind ADDR";
            return null;
        }

        return (new IPEndPoint(bind ?? advertised, port), advertised);
    }

    // Short membership timings, so a dead node leaves within about the timeout the node is given. No gateway: nothing
    // but the nodes themselves talks to the cluster.
    internal static void Configure(ISiloBuilder builder, ClusterSettings cluster, (IPEndPoint Listen, IPAddress Advertised) endpoints,
        X509Certificate2? certificate, ClusterCertificate.RefusalLog refusals)
    {
        if (cluster.Membership == MembershipKind.Redis)
            builder.UseRedisClustering(cluster.RedisConnection);
        else
            builder.UseLocalhostClustering(cluster.EffectiveSiloPort, 0, new IPEndPoint(IPAddress.Loopback, cluster.PrimarySiloPort), cluster.ClusterId, cluster.ClusterId);
        builder.Configure<EndpointOptions>(o =>
        {
            o.AdvertisedIPAddress = endpoints.Advertised;
            o.SiloPort = endpoints.Listen.Port;
            o.SiloListeningEndpoint = endpoints.Listen;
            o.GatewayPort = 0;
            o.GatewayListeningEndpoint = null;
        });
        if (certificate is not null)
            builder.UseTls(certificate, o => ClusterCertificate.Configure(o, certificate, refusals));

        builder.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = cluster.ClusterId;
            o.ServiceId = cluster.ClusterId;
        });
        var timeout = TimeSpan.FromSeconds(cluster.MembershipTimeout);
        builder.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = timeout / 3;
            o.NumMissedProbesLimit = 2;
            // Two members must suspect a node before it is declared dead; with one or two nodes the runtime asks for
            // one vote, the most there can be.
            o.NumVotesForDeathDeclaration = 2;
            o.TableRefreshTimeout = timeout / 3;
            o.IAmAliveTablePublishTimeout = timeout;
            // A node that cannot get in (its certificate refused, say) gives up instead of trying for minutes.
            o.MaxJoinAttemptTime = timeout * 5;
        });
        builder.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = timeout);
    }
}
