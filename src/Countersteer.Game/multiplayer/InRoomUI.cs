using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// The room screen: the room's players with their cars and ready states, the car and track choice,
/// the ready toggle, the host's kick buttons and the host's start. Things to be aware of: it listens
/// to the room for its whole life, also while the car or track window hides it, so no player misses
/// the start; the host raises the start once per ready round, and only the host's start is obeyed.
/// </summary>
public sealed class InRoomUI : Component, IServiceListener
{
    public PlayerItemInRoomUI? PlayerItemUIRef;
    public UiImage? SelectedTrackIcon;
    public TextLabel? SelectedTrackText;
    public Button? SelectTrackButton;
    public Button? SelectCarButton;
    public TrackSelectPanel? TrackSelectWindow;
    public SelectCarMenuUI? SelectCarMenuUI;
    public int MinimumPlayersForStart = 2;
    public Button? ReadyButton;
    public ButtonColors ReadyColors = ButtonColors.Default;
    public ButtonColors NotReadyColors = ButtonColors.Default;

    /// <summary>Rows by player.</summary>
    [NotCloned] public Dictionary<RoomPlayer, PlayerItemInRoomUI> Players = new();

    [NotCloned] private string? _preparedRoom;
    [NotCloned] private bool _startRaised;
    [NotCloned] private bool _starting;
    [NotCloned] private ServiceClient? _listeningTo;

    /// <summary>The service's current room.</summary>
    public static NetRoom? CurrentRoom => NetworkAccess.Client?.Room;

    /// <summary>The local player is the room's host.</summary>
    public static bool IsMaster => NetworkAccess.Client?.IsHost ?? false;

    /// <summary>The service's local player.</summary>
    public static RoomPlayer? LocalPlayer => NetworkAccess.Client?.LocalPlayer;

    /// <summary>Times this screen raised the start event (for the log and tests).</summary>
    public int StartsRaised { get; private set; }

    protected override void OnCreated()
    {
        PlayerItemUIRef?.SceneObject.SetActive(false);
        SelectTrackButton?.AddListener(OnSelectTrackClick);
        SelectCarButton?.AddListener(OnSelectCarClick);
        ReadyButton?.AddListener(OnReadyClick);
        Listen();
    }

    protected override void OnDestroying()
    {
        _listeningTo?.RemoveListener(this);
        _listeningTo = null;
    }

    protected override void OnActivated()
    {
        Listen();
        var room = CurrentRoom;
        if (room is null || LocalPlayer is not { } me) return;
        SelectTrackButton?.SceneObject.SetActive(IsMaster);
        ShowTrack(room.Properties);
        foreach (var player in room.Players.Values) TryUpdateOrCreatePlayerItem(player);
        if (_preparedRoom != room.Name)
        {
            // A new room, or back from a race: start the round clean. A stale "il" from the last race
            // would let the others' loaders go on without us.
            _preparedRoom = room.Name;
            _startRaised = false;
            _starting = false;
            var hasCar = RaceLaunchParams.PlayerCar is not null && me.Properties.ContainsKey(C.CarName);
            var car = hasCar ? RaceLaunchParams.PlayerCar! : FirstCar();
            if (car is not null)
            {
                RaceLaunchParams.PlayerCar = car;
                me.SetCustomProperties(C.CarName, car.CarCaption ?? "", C.CarColorIndex, ProfileStore.GetCarColorIndex(car),
                    C.IsReady, false, C.IsLoaded, false);
            }
        }
        if (IsMaster && !room.Properties.ContainsKey(C.TrackName) && SettingsAccess.GameSettings.Tracks.Count > 0)
            NetworkAccess.Client?.SetRoomProperties(PropertyTable.Of(C.TrackName, SettingsAccess.GameSettings.Tracks[0].TrackName ?? ""));
    }

    /// <summary>Destroys every row (the room was left).</summary>
    public void RemoveAllPlayers()
    {
        foreach (var row in Players.Values)
            if (row.IsAlive) Runtime.Destroy(row.SceneObject);
        Players.Clear();
        _preparedRoom = null;
    }

    /// <summary>The car window's confirmation: race this car; the ready state stays.</summary>
    public void OnSelectCar(CarPreset selectedCar)
    {
        CloseIfCurrent(SelectCarMenuUI);
        RaceLaunchParams.PlayerCar = selectedCar;
        LocalPlayer?.SetCustomProperties(C.CarName, selectedCar.CarCaption ?? "", C.CarColorIndex, ProfileStore.GetCarColorIndex(selectedCar));
    }

    /// <summary>The track window's confirmation (host only).</summary>
    public void OnSelectTrack(TrackPreset selectedTrack)
    {
        if (!IsMaster) return;
        CloseIfCurrent(TrackSelectWindow);
        NetworkAccess.Client?.SetRoomProperties(PropertyTable.Of(C.TrackName, selectedTrack.TrackName ?? ""));
    }

    /// <summary>Toggles the local player's ready state.</summary>
    public void OnReadyClick()
    {
        if (LocalPlayer is not { } me || CurrentRoom is null) return;
        var ready = me.Properties.TryGet<bool>(C.IsReady, out var r) && r;
        var car = RaceLaunchParams.PlayerCar ?? FirstCar();
        me.SetCustomProperties(C.IsReady, !ready, C.CarColorIndex, car is null ? 0 : ProfileStore.GetCarColorIndex(car));
    }

    void IServiceListener.OnRoomPropertiesChanged(PropertyTable changed) => ShowTrack(changed);

    void IServiceListener.OnPlayerPropertiesChanged(RoomPlayer player, PropertyTable changed) => TryUpdateOrCreatePlayerItem(player);

    void IServiceListener.OnPlayerEntered(RoomPlayer player)
    {
        TryUpdateOrCreatePlayerItem(player);
        UpdateCustomProperties();
    }

    void IServiceListener.OnPlayerLeft(RoomPlayer player)
    {
        if (Players.Remove(player, out var row) && row.IsAlive) Runtime.Destroy(row.SceneObject);
        UpdateCustomProperties();
    }

    void IServiceListener.OnHostChanged(RoomPlayer newHost)
    {
        Log.InfoFormat("New master is player [{0}]", newHost.NickName);
        SelectTrackButton?.SceneObject.SetActive(IsMaster);
        if (CurrentRoom is { } room)
            foreach (var player in room.Players.Values) TryUpdateOrCreatePlayerItem(player);
        UpdateCustomProperties();
    }

    void IServiceListener.OnEvent(byte code, object? content, int sender)
    {
        if (code == PE.StartGame) OnStartEvent(sender);
    }

    /// <summary>The start event: every client clears its flags and loads the room's track.</summary>
    public void OnStartEvent(int sender)
    {
        var room = CurrentRoom;
        if (room is null || LocalPlayer is not { } me) return;
        if (sender != room.HostNumber)
        {
            Log.WarningFormat("Ignored a start from player {0}, who is not the host", sender);
            return;
        }
        if (_starting || !SceneLoader.IsLoaded)
        {
            Log.Warning("Ignored a start while the race is loading");
            return;
        }
        RaceLaunchParams.IsMultiplayer = true;
        me.SetCustomProperties(C.IsReady, false, C.IsLoaded, false);
        if (!room.Properties.TryGet<string>(C.TrackName, out var trackName)) return;
        var track = RoomListUI.FindTrack(trackName);
        if (track?.SceneName is null)
        {
            Log.ErrorFormat("Track '{0}' of the room is unknown; the race is not loaded", trackName);
            MessageBox.Show($"This game does not have the room's track \"{trackName}\".");
            return;
        }
        _starting = true;
        RaceLaunchParams.LoadingTrack = track;
        RaceLaunchParams.PlayerCar ??= FirstCar();
        SceneLoader.LoadScene(track.SceneName, track.RegimeSettings?.RegimeSceneName ?? SettingsAccess.GameSettings.DefaultRegimeSettings?.RegimeSceneName ?? "");
        if (IsMaster)
        {
            NetworkAccess.Client!.SetRoomOpen(false);
            NetworkAccess.Client!.SetRoomVisible(false);
        }
    }

    private void TryUpdateOrCreatePlayerItem(RoomPlayer targetPlayer)
    {
        if (CurrentRoom is not { } room || room.GetPlayer(targetPlayer.Number) != targetPlayer) return;
        if (!Players.TryGetValue(targetPlayer, out var row) || !row.IsAlive)
        {
            if (PlayerItemUIRef is null) return;
            var parent = PlayerItemUIRef.SceneObject.Transform.Parent?.SceneObject;
            row = Runtime.Instantiate(PlayerItemUIRef.SceneObject, parent).GetComponent<PlayerItemInRoomUI>()!;
            Players[targetPlayer] = row;
        }
        var props = targetPlayer.Properties;
        if (!props.TryGet<string>(C.CarName, out var car) || !props.TryGet<bool>(C.IsReady, out var ready))
        {
            row.SceneObject.SetActive(false);
            return;
        }
        var player = targetPlayer;
        Action? kick = IsMaster ? () => NetworkAccess.Client?.KickPlayer(player) : null;
        row.SceneObject.SetActive(true);
        row.UpdateProperties(targetPlayer.NickName, car, ready, targetPlayer.IsHost, kick);
        if (targetPlayer.IsLocal && ReadyButton is not null) ReadyButton.Colors = ready ? ReadyColors : NotReadyColors;
        TryStart(room);
    }

    // One start per ready round: the round ends when somebody is not ready any more.
    private void TryStart(NetRoom room)
    {
        if (!IsMaster) return;
        var allReady = room.PlayerCount >= MinimumPlayersForStart;
        foreach (var player in room.Players.Values)
            if (!player.Properties.TryGet<bool>(C.IsReady, out var ready) || !ready) allReady = false;
        if (!allReady)
        {
            _startRaised = false;
            return;
        }
        if (_startRaised || _starting) return;
        _startRaised = true;
        StartsRaised++;
        NetworkAccess.Client?.RaiseEvent(PE.StartGame, null, Receivers.All, reliable: true);
    }

    private void UpdateCustomProperties()
    {
        if (IsMaster) NetworkAccess.Client?.SetRoomProperties(PropertyTable.Of(C.RoomCreator, ProfileStore.NickName));
    }

    private void ShowTrack(PropertyTable changed)
    {
        if (!changed.TryGet<string>(C.TrackName, out var trackName)) return;
        var track = RoomListUI.FindTrack(trackName);
        if (track is null)
        {
            Log.WarningFormat("The room's track '{0}' is unknown", trackName);
            if (SelectedTrackText is not null) SelectedTrackText.Text = trackName;
            return;
        }
        if (SelectedTrackIcon is not null) SelectedTrackIcon.Sprite = track.TrackIconName;
        if (SelectedTrackText is not null) SelectedTrackText.Text = track.TrackName ?? track.Name;
    }

    // Opening a garage window clears its hand-back action, so it is set right after.
    private void OnSelectCarClick()
    {
        if (SelectCarMenuUI is null || WindowsController.Instance is not { } windows) return;
        windows.OpenWindow(SelectCarMenuUI);
        SelectCarMenuUI.OnSelectCarAction = OnSelectCar;
    }

    private void OnSelectTrackClick()
    {
        if (TrackSelectWindow is null || WindowsController.Instance is not { } windows) return;
        windows.OpenWindow(TrackSelectWindow);
        TrackSelectWindow.OnSelectTrackAction = OnSelectTrack;
    }

    // Back to the room screen, but only from the window that made the choice.
    private static void CloseIfCurrent(Window? window)
    {
        if (window is not null && WindowsController.Instance is { } windows && ReferenceEquals(windows.CurrentWindow, window))
            windows.OnBack(false);
    }

    private void Listen()
    {
        var client = NetworkAccess.Client;
        if (client is null || client == _listeningTo) return;
        _listeningTo?.RemoveListener(this);
        client.AddListener(this);
        _listeningTo = client;
    }

    private static CarPreset? FirstCar() =>
        SettingsAccess.GameSettings.Cars.Count > 0 ? SettingsAccess.GameSettings.Cars[0] : null;
}
