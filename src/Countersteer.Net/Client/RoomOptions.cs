using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

/// <summary>What a new room starts with.</summary>
public sealed class RoomOptions
{
    /// <summary>Listed in the lobby.</summary>
    public bool Visible { get; init; } = true;

    /// <summary>Accepts players.</summary>
    public bool Open { get; init; } = true;

    /// <summary>Player limit; 0 takes the service's highest.</summary>
    public byte MaxPlayers { get; init; }

    /// <summary>The room's first custom properties.</summary>
    public PropertyTable Properties { get; init; } = new();

    /// <summary>Keys of <see cref="Properties"/> that lobby clients see without joining, in order.</summary>
    public IReadOnlyList<string> LobbyKeys { get; init; } = Array.Empty<string>();
}
