using Countersteer.Net;

namespace Countersteer.Cluster;

/// <summary>Takes the silo's fatal errors (the cluster declaring this node dead among them) instead of ending the
/// process on the spot: the node is marked lost, and whoever runs it stops it as on a shutdown signal, so its
/// players are told why.</summary>
internal sealed class NodeLoss(NetLog log) : IFatalErrorHandler
{
    private readonly TaskCompletionSource<string> _lost = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes, with the reason, once the node has left the cluster against its will.</summary>
    public Task<string> Lost => _lost.Task;

    public bool IsUnexpected(Exception exception) => true;

    public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
    {
        var reason = exception is null ? context ?? "fatal error" : $"{context} ({exception.GetType().Name}: {exception.Message})";
        if (_lost.TrySetResult(reason))
            log.Error($"cluster: this node is out of the cluster: {reason}; shutting down");
    }
}
