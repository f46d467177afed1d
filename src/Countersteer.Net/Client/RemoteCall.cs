namespace Countersteer.Net.Client;

/// <summary>One received remote call.</summary>
public readonly struct RemoteCall
{
    internal RemoteCall(NetObject target, string method, int sender, object?[] arguments)
    {
        Target = target;
        Method = method;
        Sender = sender;
        Arguments = arguments;
    }

    /// <summary>The object called.</summary>
    public NetObject Target { get; }

    /// <summary>The procedure's name.</summary>
    public string Method { get; }

    /// <summary>Player number of the caller, stamped by the service.</summary>
    public int Sender { get; }

    /// <summary>The arguments as sent.</summary>
    public IReadOnlyList<object?> Arguments { get; }
}
