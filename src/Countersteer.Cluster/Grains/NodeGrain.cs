namespace Countersteer.Cluster.Grains;

/// <summary>A directory grain that nodes speak to in their own name. Each call notes which silo it came from, and a
/// call that names a node (reports its load or rooms, leaves, hands a client over, collects one) is refused unless
/// that node runs in that silo: a node's name carries its silo (<see cref="ClusterNode.NodeName"/>).</summary>
internal abstract class NodeGrain : Grain, IIncomingGrainCallFilter
{
    // The calling silo of the call being served; grains serve one call at a time.
    private string? _callerSilo;

    public async Task Invoke(IIncomingGrainCallContext context)
    {
        _callerSilo = SiloOf(context.SourceId);
        try
        {
            await context.Invoke();
        }
        finally
        {
            _callerSilo = null;
        }
    }

    /// <summary>Throws unless the call being served came from the silo <paramref name="node"/> runs in.</summary>
    protected void RequireCaller(string node)
    {
        var slash = node.LastIndexOf('/');
        if (_callerSilo is null || slash < 0 || !node.AsSpan(slash + 1).SequenceEqual(_callerSilo))
            throw new NodeRefusedException($"a call from silo '{_callerSilo ?? "unknown"}' may not speak for node '{node}'");
    }

    /// <summary>Throws unless <paramref name="valid"/>.</summary>
    protected static void Require(bool valid, string what)
    {
        if (!valid)
            throw new NodeRefusedException(what);
    }

    /// <summary>Throws unless the node record is one a live node could send.</summary>
    protected static void RequireValid(NodeRecord node)
    {
        Require(node.Node.Length is > 0 and <= 256, "a node name of 1-256 characters");
        Require(node.Host.Length is > 0 and <= 255 && !node.Host.Any(char.IsControl), "a host name of 1-255 characters");
        Require(node.Port is > 0 and <= 65535, "a port of 1-65535");
        Require(node.Load is >= 0 and <= MaxLoad, LoadRule);
    }

    /// <summary>Throws unless the room record is one the service core could have made.</summary>
    protected static void RequireValid(RoomRecord room)
    {
        Require(room.Name.Length is > 0 and <= 256, "a room name of 1-256 characters");
        Require(room.AppId.Length <= 256 && room.GameVersion.Length <= 256, "an application id and game version of at most 256 characters");
        Require(room.Players is >= 0 and <= 255 && room.MaxPlayers is >= 0 and <= 255, "player counts of 0-255");
        Require(room.ListedProperties.Length <= MaxListedBytes, ListedRule);
        Require(room.Port is > 0 and <= 65535 && room.Host.Length is > 0 and <= 255, "a room address");
    }

    // More players than any node can hold (a node takes at most a million connections).
    private const int MaxLoad = 2_000_000;

    private const int MaxListedBytes = 64 * 1024;

    // Written once: the checks run on every record of every report, and the text is wanted only when one fails.
    private static readonly string LoadRule = $"a load of 0-{MaxLoad}";
    private static readonly string ListedRule = $"listed properties of at most {MaxListedBytes} bytes";

    // Calls from a silo's own code (not from a grain) come from its hosted client, named after the silo.
    private static string? SiloOf(GrainId? source)
    {
        if (source is not { } id)
            return null;
        if (!id.Type.ToString().Contains("client", StringComparison.Ordinal))
            return null;
        var key = id.Key.ToString();
        return key.StartsWith("hosted-", StringComparison.Ordinal) ? key["hosted-".Length..] : null;
    }
}

/// <summary>A directory grain refused a call: it named a node the caller is not, or carried values out of range.</summary>
[GenerateSerializer, Alias("countersteer.refused")]
public sealed class NodeRefusedException : Exception
{
    public NodeRefusedException()
    {
    }

    public NodeRefusedException(string message) : base(message)
    {
    }

    public NodeRefusedException(string message, Exception inner) : base(message, inner)
    {
    }
}
