namespace Countersteer.Net.Transport;

/// <summary>What a client transport reports to the client, on the thread that polls it.</summary>
public interface IClientTransportHandler
{
    /// <summary>The connection to the service is up.</summary>
    void OnOpened();

    /// <summary>A whole message arrived from the service.</summary>
    void OnMessage(ReadOnlySpan<byte> message);

    /// <summary>The connection ended (or never came up); <paramref name="reason"/> is the service's text if it gave one.</summary>
    void OnClosed(DisconnectCause cause, string? reason);
}
