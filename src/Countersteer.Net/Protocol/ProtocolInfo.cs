namespace Countersteer.Net.Protocol;

/// <summary>Fixed facts of the wire protocol.</summary>
public static class ProtocolInfo
{
    /// <summary>Version of the message layout; client and service must match exactly.</summary>
    public const ushort Version = 3;

    /// <summary>The transport's connection key unless a service is configured with another.</summary>
    public const string DefaultConnectionKey = "countersteer/1";

    /// <summary>The service's port unless configured otherwise.</summary>
    public const int DefaultPort = 27960;

    /// <summary>Longest nick name, in UTF-8 bytes, that a service with default limits accepts.</summary>
    public const int MaxNickNameBytes = 64;
}
