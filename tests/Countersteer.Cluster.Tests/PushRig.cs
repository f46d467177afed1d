using Orleans.TestingHost;

namespace Countersteer.Cluster.Tests;

/// <summary>A cluster whose nodes report only once a minute, so whatever reaches another node sooner was pushed.</summary>
public sealed class PushRig : ClusterRig
{
    private static readonly DirectorySettings Slow = new() { ReportInterval = 60, NodeTimeout = 180 };

    protected override DirectorySettings Settings => Slow;

    protected override void AddConfigurator(TestClusterBuilder builder) => builder.AddSiloBuilderConfigurator<SlowConfigurator>();

    private sealed class SlowConfigurator : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder) => ClusterRig.Configure(siloBuilder, Slow);
    }
}
