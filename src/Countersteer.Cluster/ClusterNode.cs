using System.Net;
using Countersteer.Net;
using Countersteer.Net.Server;
using Countersteer.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Countersteer.Cluster;

/// <summary>One node of the service on several machines: a cluster member that hosts the directory's grains,
/// and the relay service on its own UDP ports, which consults the directory for the lobby, placement and joins.</summary>
public sealed class ClusterNode : IAsyncDisposable
{
    private readonly IHost _silo;
    private readonly ClusterDirectory _directory;
    private readonly NetLog _log;

    private ClusterNode(IHost silo, ClusterDirectory directory, ServiceHost service, NetLog log)
    {
        _silo = silo;
        _directory = directory;
        Service = service;
        _log = log;
    }

    /// <summary>The relay service of this node.</summary>
    public ServiceHost Service { get; }

    /// <summary>This node as the directory knows it.</summary>
    public NodeAddress Address => _directory.Self;

    /// <summary>Joins the cluster and starts the service; no node (and the reason) when either fails.</summary>
    public static async Task<(ClusterNode? Node, string Error)> Start(ClusterSettings cluster, UdpServerOptions udp, ServiceOptions? service, NetLog? log)
    {
        log ??= NetLog.None;
        var directorySettings = cluster.Directory;
        var silo = new HostBuilder()
            .UseOrleans(builder => Configure(builder, cluster))
            .ConfigureServices(services => services.AddSingleton(directorySettings))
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

        var host = cluster.AdvertisedHost ?? (udp.BindAddress is "0.0.0.0" or "" ? "127.0.0.1" : udp.BindAddress);
        var grains = silo.Services.GetRequiredService<IGrainFactory>();
        // The node's name carries a random part, so a restarted node is not taken for its dead predecessor.
        var name = $"node{cluster.NodeIndex}-{Guid.NewGuid().ToString("N")[..6]}";
        var started = StartService(grains, name, host, udp, service, directorySettings, log, out var error);
        if (started is null)
        {
            await silo.StopAsync().ConfigureAwait(false);
            silo.Dispose();
            return (null, error);
        }

        var (serviceHost, directory) = started.Value;
        log.Info($"cluster node {name} joined cluster '{cluster.ClusterId}' ({cluster.Membership} membership, cluster port {cluster.EffectiveSiloPort}); clients are sent to {host}:{serviceHost.Port}");
        return (new ClusterNode(silo, directory, serviceHost, log), "");
    }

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

    // Short membership timings, so a dead node leaves within about the timeout the node is given.
    internal static void Configure(ISiloBuilder builder, ClusterSettings cluster)
    {
        if (cluster.Membership == MembershipKind.Redis)
        {
            builder.UseRedisClustering(cluster.RedisConnection);
            var advertised = IPAddress.TryParse(cluster.AdvertisedHost, out var ip) ? ip : IPAddress.Loopback;
            builder.ConfigureEndpoints(advertised, cluster.EffectiveSiloPort, cluster.EffectiveGatewayPort, listenOnAnyHostAddress: true);
        }
        else
        {
            builder.UseLocalhostClustering(cluster.EffectiveSiloPort, cluster.EffectiveGatewayPort,
                new IPEndPoint(IPAddress.Loopback, cluster.PrimarySiloPort), cluster.ClusterId, cluster.ClusterId);
        }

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
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = timeout / 3;
            o.IAmAliveTablePublishTimeout = timeout;
        });
        builder.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = timeout);
    }
}
