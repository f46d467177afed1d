using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Net;

// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>Network race tuning: room size, car synchronisation, name labels and disconnect texts.</summary>
public sealed class MultiplayerSettings : SettingsAsset
{
    internal byte m_MaxPlayersInRoom = 4;
    internal float m_WaitOtherPlayersTime = 3f;
    internal int m_SecondsToEndGame = 20;
    internal float m_SlowSyncSpeed = 2f;
    internal float m_FastSyncSpeed = 6f;
    internal float m_DistanceFastSync = 2f;
    internal float m_DistanceTeleport = 5f;
    internal Key m_ShowNickNameCode = Key.Tab;
    internal ResourceRef<SceneObject>? m_NickNameInWorld;
    internal float m_NickNameY = 2.3f;
    internal List<Color> m_NickNameColors = new();
    internal bool m_EnableAiForDebug;
    internal float m_LoadWaitTimeout = 30f;

    /// <summary>Player limit of a created room.</summary>
    public byte MaxPlayersInRoom => m_MaxPlayersInRoom;

    /// <summary>Extra seconds the scene loader waits after every player reported loaded.</summary>
    public float WaitOtherPlayersTime => m_WaitOtherPlayersTime;

    /// <summary>Length of the end-of-race countdown, seconds.</summary>
    public int SecondsToEndGame => m_SecondsToEndGame;

    /// <summary>Catch-up rate of a remote car near its reported place, per second.</summary>
    public float SlowSyncSpeed => m_SlowSyncSpeed;

    /// <summary>Catch-up rate of a remote car farther away, per second.</summary>
    public float FastSyncSpeed => m_FastSyncSpeed;

    /// <summary>Distance, metres, from which the fast rate applies.</summary>
    public float DistanceFastSync => m_DistanceFastSync;

    /// <summary>Distance, metres, from which a remote car jumps to its reported place.</summary>
    public float DistanceTeleport => m_DistanceTeleport;

    /// <summary>Key that shows and hides the name labels over the cars.</summary>
    public Key ShowNickNameCode => m_ShowNickNameCode;

    /// <summary>The label template created over every networked car.</summary>
    public SceneObject? NickNameInWorld => m_NickNameInWorld?.Value;

    /// <summary>Height of that label above the car's origin, metres.</summary>
    public float NickNameY => m_NickNameY;

    /// <summary>Label colour of player n at index n − 1 (RGBA as x, y, z, w).</summary>
    public IReadOnlyList<Color> NickNameColors => m_NickNameColors;

    /// <summary>Whether the local networked car is driven by the AI.</summary>
    public bool EnableAiForDebug => m_EnableAiForDebug;

    /// <summary>Seconds the scene loader waits at most for the other players to load a network race.</summary>
    public float LoadWaitTimeout => m_LoadWaitTimeout;

    /// <summary>The text shown for a disconnect cause; causes without an entry show their own name.</summary>
    public IReadOnlyDictionary<DisconnectCause, string> DisconnectCauseStrings { get; private set; } =
        new Dictionary<DisconnectCause, string>
        {
            [DisconnectCause.ServerTimeout] = "Server timeout",
            [DisconnectCause.MaxCcuReached] = "Max CCU has reached, try connecting later.",
            [DisconnectCause.ClientTimeout] = "Client timeout",
            [DisconnectCause.RemovedByHost] = "The host removed you from the room.",
            [DisconnectCause.ServerShutdown] = "The multiplayer service has shut down: the game or server that hosted it has stopped.",
            [DisconnectCause.ServerClosed] = "The multiplayer service closed the connection.",
            [DisconnectCause.IncompatibleGameVersion] = "This version of the game cannot play with the service's. Update the game.",
            [DisconnectCause.IncompatibleProtocol] = "This version of the game cannot play with the service's. Update the game.",
            [DisconnectCause.InvalidApplication] = "The service at this address is not a Countersteer service.",
            [DisconnectCause.ProtocolViolation] = "The service closed the connection after a bad message.",
            [DisconnectCause.ConnectFailed] = "Could not connect to the multiplayer service.",
            [DisconnectCause.ConnectionRejected] = "The multiplayer service refused the connection.",
            [DisconnectCause.HostUnreachable] = "The multiplayer service cannot be reached.",
            [DisconnectCause.NetworkUnreachable] = "The network cannot be reached.",
            [DisconnectCause.UnknownHost] = "The multiplayer service's address is unknown.",
            [DisconnectCause.TransportError] = "The connection to the multiplayer service failed.",
            [DisconnectCause.ServiceBusy] = "The multiplayer service is busy. Try again in a moment.",
            [DisconnectCause.TooManyFromAddress] = "Too many players on your network are connected to this multiplayer service.",
            [DisconnectCause.RejoinRefused] = "The race could not be rejoined: it is over, or your place in it was given up.",
        };
}
