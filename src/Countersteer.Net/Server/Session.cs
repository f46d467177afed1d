using Countersteer.Net.Protocol;

namespace Countersteer.Net.Server;

/// <summary>The service's view of one client connection.</summary>
internal sealed class Session
{
    public Session(int connection, string remote, string address, double connectedAt)
    {
        Connection = connection;
        Remote = remote;
        Address = address;
        ConnectedAt = connectedAt;
    }

    public int Connection { get; }

    public string Remote { get; }

    public string Address { get; }

    public double ConnectedAt { get; }

    public bool Ready { get; set; }

    public string NickName { get; set; } = "";

    public string AppId { get; set; } = "";

    public string GameVersion { get; set; } = "";

    // Kept for the whole connection so a player's choices survive moving between rooms.
    public StoredProperties Properties { get; } = new();

    public ServerRoom? Room { get; set; }

    public int Number { get; set; }

    public bool InLobby { get; set; }

    public int OwnedObjects { get; set; }

    public double RateWindowStart { get; set; }

    public int RateCount { get; set; }

    public int StateCount { get; set; }

    public bool ForgedStreamLogged { get; set; }

    public string LobbyKey => ServerRoom.LobbyKeyOf(AppId, GameVersion);

    public override string ToString() => Ready ? $"connection {Connection} ('{NickName}')" : $"connection {Connection}";
}
