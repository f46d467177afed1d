/*
 * Turns a client's notifications into lines of text that tests can search, and keeps the arguments
 * of some of them in typed lists beside the lines. The client calls the On methods, and the test
 * then reads Lines through Saw or looks into the lists. Because the notifications share Lines,
 * their relative order can be checked there. The texts are matched literally by tests, so changing
 * a format breaks the tests that look for it.
 */
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Net.Tests.Support;

/// <summary>Writes every notification as one line, so tests can read what a client saw and in what order.</summary>
public sealed class Recorder : IServiceListener
{
    public List<string> Lines { get; } = new();

    public List<IReadOnlyList<RoomListing>> RoomLists { get; } = new();

    public List<(byte Code, object? Content, int Sender)> Events { get; } = new();

    public List<NetObject> Created { get; } = new();

    public List<NetObject> Destroyed { get; } = new();

    public DisconnectCause? Disconnected { get; private set; }

    public string? DisconnectReason { get; private set; }

    // Filled by tests that want to see a copy at the moment of the notification.
    public Func<RoomPlayer, string>? PlayerSnapshot { get; set; }

    /// <summary>
    /// Compares whole lines, not parts: "left 3" is not found in "left 31" or in "player left 3".
    /// </summary>
    public bool Saw(string line) => Lines.Contains(line);

    /// <summary>
    /// Empties the lines and most lists between the phases of a test. Disconnected,
    /// DisconnectReason, Passes and PlayerSnapshot keep their values, so a disconnect seen before
    /// the call still shows afterwards.
    /// </summary>
    public void Clear()
    {
        Lines.Clear();
        RoomLists.Clear();
        Events.Clear();
        Created.Clear();
        Destroyed.Clear();
    }

    public void OnConnected() => Lines.Add("connected");

    public void OnReady() => Lines.Add("ready");

    public void OnDisconnected(DisconnectCause cause, string? reason)
    {
        Disconnected = cause;
        DisconnectReason = reason;
        Lines.Add($"disconnected {cause}");
    }

    public void OnNodeLost(DisconnectCause cause, string? reason) => Lines.Add($"node lost {cause}");

    public void OnConnectionInterrupted(DisconnectCause cause) => Lines.Add($"interrupted {cause}");

    public void OnRejoined() => Lines.Add("rejoined");

    public void OnPlayerAway(RoomPlayer player) => Lines.Add($"away {player.Number}");

    public void OnPlayerBack(RoomPlayer player) => Lines.Add($"back {player.Number}");

    public List<RejoinPass?> Passes { get; } = new();

    /// <summary>
    /// Adds no line, so Lines does not show when a pass changed relative to other notifications.
    /// </summary>
    public void OnRejoinPassChanged(RejoinPass? pass) => Passes.Add(pass);

    public void OnJoinedLobby() => Lines.Add("joined lobby");

    public void OnLeftLobby() => Lines.Add("left lobby");

    public void OnRoomListUpdate(IReadOnlyList<RoomListing> changedRooms)
    {
        // Keeps the list that was handed in, not a copy, so a test can inspect the listings as
        // well as their names.
        RoomLists.Add(changedRooms);
        Lines.Add("room list " + string.Join(",", changedRooms.Select(r => r.Name)));
    }

    public void OnRoomCreated() => Lines.Add("room created");

    public void OnJoinedRoom() => Lines.Add("joined room");

    public void OnLeftRoom() => Lines.Add("left room");

    public void OnCreateRoomFailed(OperationError code, string message) => Lines.Add($"create failed {code}");

    public void OnJoinRoomFailed(OperationError code, string message) => Lines.Add($"join failed {code}");

    public void OnOperationRefused(string operation, OperationError code, string message) => Lines.Add($"refused {operation} {code}");

    /// <summary>
    /// The keys are sorted so the line does not depend on the table's own order: a change of "tn"
    /// and "rc" reads "room props rc,tn".
    /// </summary>
    public void OnRoomPropertiesChanged(PropertyTable changed) => Lines.Add("room props " + string.Join(",", changed.Keys.Order()));

    public void OnPlayerPropertiesChanged(RoomPlayer player, PropertyTable changed)
    {
        // The snapshot function runs inside the notification, so it shows the player as it is at
        // that moment and not as it is when the test looks later. Without one the line ends after
        // the keys, with no trailing space.
        var snapshot = PlayerSnapshot is null ? "" : " " + PlayerSnapshot(player);
        Lines.Add($"player props {player.Number} " + string.Join(",", changed.Keys.Order()) + snapshot);
    }

    public void OnPlayerEntered(RoomPlayer player) => Lines.Add($"entered {player.Number}");

    public void OnPlayerLeft(RoomPlayer player) => Lines.Add($"left {player.Number}");

    public void OnHostChanged(RoomPlayer newHost) => Lines.Add($"host {newHost.Number}");

    public void OnEvent(byte code, object? content, int sender)
    {
        Events.Add((code, content, sender));
        Lines.Add($"event {code} from {sender}");
    }

    public void OnObjectCreated(NetObject netObject)
    {
        Created.Add(netObject);
        Lines.Add($"object created {netObject.TemplateName}");
    }

    public void OnObjectDestroyed(NetObject netObject)
    {
        Destroyed.Add(netObject);
        Lines.Add($"object destroyed {netObject.TemplateName}");
    }
}
