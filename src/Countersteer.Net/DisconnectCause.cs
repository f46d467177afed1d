namespace Countersteer.Net;

/// <summary>Why a connection to the service ended.</summary>
public enum DisconnectCause
{
    /// <summary>Still connected, or never connected.</summary>
    None,

    /// <summary>This client asked to disconnect.</summary>
    ClientRequested,

    /// <summary>The client heard nothing from the service for too long.</summary>
    ServerTimeout,

    /// <summary>The service heard nothing from the client for too long.</summary>
    ClientTimeout,

    /// <summary>The service already serves as many users as it may.</summary>
    MaxCcuReached,

    /// <summary>The room's host removed this player.</summary>
    RemovedByHost,

    /// <summary>The client speaks another protocol version than the service.</summary>
    IncompatibleProtocol,

    /// <summary>The client's game version is not the one the service accepts.</summary>
    IncompatibleGameVersion,

    /// <summary>The client's application id is not the one the service serves.</summary>
    InvalidApplication,

    /// <summary>The client sent a malformed or over-limit message.</summary>
    ProtocolViolation,

    /// <summary>The service is shutting down.</summary>
    ServerShutdown,

    /// <summary>The service closed the connection without giving a cause.</summary>
    ServerClosed,

    /// <summary>No connection could be made (nobody answered).</summary>
    ConnectFailed,

    /// <summary>The transport refused the connection (wrong connection key, for example).</summary>
    ConnectionRejected,

    /// <summary>The service's host could not be reached.</summary>
    HostUnreachable,

    /// <summary>The network could not be reached.</summary>
    NetworkUnreachable,

    /// <summary>The service's address could not be resolved.</summary>
    UnknownHost,

    /// <summary>Any other transport failure.</summary>
    TransportError,

    /// <summary>The service is busy for the moment (a burst of connections); the same connect a little later gets in.</summary>
    ServiceBusy,

    /// <summary>The service already serves as many connections from this network address as it takes from one.</summary>
    TooManyFromAddress,

    /// <summary>The service did not give the seat back: the ticket is unknown, used, expired, or not this player's.</summary>
    RejoinRefused,
}
