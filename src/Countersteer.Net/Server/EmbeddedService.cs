using Countersteer.Net.Transport;

namespace Countersteer.Net.Server;

/// <summary>The service inside the game, on 127.0.0.1 (or every address, when its player hosts for the
/// local network): the first copy of the game on a machine hosts it and later copies connect to that one.</summary>
public static class EmbeddedService
{
    /// <summary>Starts the service on 127.0.0.1:<paramref name="port"/>. False when the port is taken,
    /// which means another copy is serving: connect to 127.0.0.1:<paramref name="port"/> instead.</summary>
    public static bool TryStart(int port, out ServiceHost? host, ServiceOptions? options = null, NetLog? log = null, string bindAddress = "127.0.0.1")
    {
        log ??= NetLog.None;
        host = ServiceHost.TryStart(new UdpServerOptions { BindAddress = bindAddress, Port = port }, options, log, out var error);
        if (host is null)
            log.Info($"embedded service not started ({error}); joining the service already on port {port}");
        return host is not null;
    }
}
