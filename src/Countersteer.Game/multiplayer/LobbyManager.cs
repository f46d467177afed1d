/*
 * Takes the player from the menu into the service's lobby and on into a room, driven by the
 * window's activation and by the service's callbacks. OnActivated fetches the shared client, sets
 * the nick name before any connect and registers as listener; OnDeactivated unregisters, so news
 * that arrives while the window is closed is not handled here. Callbacks that change whether the
 * player is in a room call UpdateHolders, which reads the client's state afresh instead of keeping
 * a copy.
 */
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Settings;
using Countersteer.Net;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// The lobby window: opening it connects to the multiplayer service and joins its lobby; it then
/// shows the room list, or the room screen while the player is in a room. It logs the service's
/// connection and matchmaking news, shows failures in a message box and asks before leaving a room.
/// </summary>
public sealed class LobbyManager : WindowWithShowHideAnimators, IServiceListener
{
    public RoomListUI? RoomListHolder;
    public InRoomUI? InRoomHolder;
    public string LeaveRoomMessage = "leave the lobby?";

    /// <summary>Connected, ready and in a room.</summary>
    public static bool InRoom => NetworkAccess.Client is { IsReady: true, InRoom: true };

    protected override void OnFirstFrame() => CustomBackAction = OnBackPressed;

    protected override void OnActivated()
    {
        base.OnActivated();
        var client = NetworkAccess.GetClient(Runtime);
        var nick = ProfileStore.NickName;
        if (client.NickName != nick)
        {
            // A name that does not fit ends the opening here, before the connect and before
            // AddListener, so this activation gets no service news.
            if (!ServiceClient.NickNameFits(nick))
            {
                Log.ErrorFormat("Nick name '{0}' is too long for the service", nick);
                MessageBox.Show("Your nick name is too long for network races. Choose a shorter one.");
                return;
            }
            client.NickName = nick;
        }
        // A live connection is reused, so reopening the window does not connect a second time.
        if (!client.IsReady && !client.IsConnected)
        {
            client.GameVersion = Runtime.App.Version;
            if (!NetworkAccess.Connect(Runtime))
                SettingsAccess.MultiplayerSettings.ShowDisconnectCause(DisconnectCause.ConnectFailed, null);
        }
        // A client that was ready before the window opened joins the lobby here; one that becomes
        // ready later joins in OnReady. Both skip the join inside a room, as when the player comes
        // back from a race.
        if (client is { IsReady: true, InLobby: false, InRoom: false }) client.JoinLobby();
        client.AddListener(this);
        UpdateHolders();
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        NetworkAccess.Client?.RemoveListener(this);
    }

    /// <summary>
    /// Without a client the player counts as not in a room. The two flags are opposites, so one
    /// screen replaces the other, and activating the room screen runs InRoomUI.OnActivated, which
    /// fills in the track and the player rows.
    /// </summary>
    private void UpdateHolders()
    {
        var inRoom = NetworkAccess.Client?.InRoom ?? false;
        RoomListHolder?.SceneObject.SetActive(!inRoom);
        InRoomHolder?.SceneObject.SetActive(inRoom);
    }

    private void OnBackPressed()
    {
        var client = NetworkAccess.Client;
        if (client is null || !client.IsConnected || !client.InRoom)
        {
            WindowsController.Instance?.OnBack(true);
            return;
        }
        MessageBox.Show(LeaveRoomMessage, () =>
        {
            // This runs when the player answers the box, so the client is looked up again; if it
            // has gone by then, the leave is skipped and the window still goes back.
            NetworkAccess.Client?.LeaveRoom();
            WindowsController.Instance?.OnBack(true);
        }, null, "Yes", "Cancel");
    }

    void IServiceListener.OnConnected() => Log.Info("Connected to the multiplayer service");

    void IServiceListener.OnReady()
    {
        Log.Info("Connected to master");
        var client = NetworkAccess.Client;
        if (client is { InLobby: false, InRoom: false }) client.JoinLobby();
    }

    void IServiceListener.OnJoinedLobby() => Log.Info("On joined lobby");

    // In the lobby window when the node goes: say why; the room list comes back once another node takes us.
    void IServiceListener.OnNodeLost(DisconnectCause cause, string? reason)
    {
        Log.Warning($"Lost the service node ({cause}); connecting to another");
        UpdateHolders();
        InRoomHolder?.RemoveAllPlayers();
        SettingsAccess.MultiplayerSettings.ShowDisconnectCause(cause, null);
    }

    void IServiceListener.OnLeftLobby() => Log.Info("On left lobby");

    void IServiceListener.OnRoomListUpdate(IReadOnlyList<RoomListing> changedRooms)
    {
        // Listing changes are dropped here while the list is hidden, for example behind the room
        // screen.
        if (RoomListHolder is { SceneObject.ActiveInHierarchy: true }) RoomListHolder.OnRoomListUpdate(changedRooms);
    }

    void IServiceListener.OnRoomCreated() => Log.Info("Room is created");

    void IServiceListener.OnJoinedRoom()
    {
        Log.Info("On joined room");
        UpdateHolders();
    }

    void IServiceListener.OnLeftRoom()
    {
        Log.Info("On left room");
        UpdateHolders();
        // Besides destroying the rows this forgets the prepared room's name, so entering a room of
        // the same name again still starts a clean round.
        InRoomHolder?.RemoveAllPlayers();
    }

    void IServiceListener.OnCreateRoomFailed(OperationError code, string message)
    {
        Log.ErrorFormat("Create room failed, error message: {0}", message);
        MessageBox.Show(message);
    }

    void IServiceListener.OnJoinRoomFailed(OperationError code, string message)
    {
        Log.ErrorFormat("Join room failed, error message: {0}", message);
        MessageBox.Show(message);
    }

    void IServiceListener.OnDisconnected(DisconnectCause cause, string? reason)
    {
        UpdateHolders();
        InRoomHolder?.RemoveAllPlayers();
        SettingsAccess.MultiplayerSettings.ShowDisconnectCause(cause, null);
    }
}
