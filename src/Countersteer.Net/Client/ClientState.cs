namespace Countersteer.Net.Client;

/// <summary>Where a client's connection stands.</summary>
public enum ClientState
{
    /// <summary>Not connected.</summary>
    Disconnected,

    /// <summary>Waiting for the transport to connect.</summary>
    Connecting,

    /// <summary>Connected; waiting for the service to accept the hello.</summary>
    Connected,

    /// <summary>Accepted: ready for the lobby and rooms.</summary>
    Ready,

    /// <summary>The link dropped in a room (or the game was restarted during its race) and the client is taking
    /// its seat back; what the game sends meanwhile goes out once it has.</summary>
    Rejoining,
}
