/*
 * Drives the lobby from the room list to the start of a race, with the game's own client as one
 * player and bare clients as the others. LobbyRig builds the scene and the in-memory service; a
 * test opens the lobby, creates or joins a room, acts through a screen or another client, and then
 * runs frames until the message has gone through the service. Results are read from player and
 * room properties, the message box, the log and RaceLaunchParams. The rig must be disposed, as it
 * shuts down the shared network access.
 */
using Countersteer.Engine.UI;
using Countersteer.Game.Multiplayer;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Net;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Net.Transport;

namespace Countersteer.Game.Tests.Multiplayer;

/// <summary>The lobby window, room list and room screen over the in-memory service.</summary>
[Collection("Game statics")]
public sealed class RoomFlowTests
{
    /// <summary>
    /// Reads a yes/no property of a player. A missing key counts as false, so a false result does
    /// not tell a cleared flag from one that was never set.
    /// </summary>
    private static bool Flag(RoomPlayer player, string key) => player.Properties.TryGet<bool>(key, out var v) && v;

    [Fact]
    public void TheListShowsOpenRoomsReusesHiddenRowsAndCountsPlayers()
    {
        using var rig = new LobbyRig();
        rig.OpenLobby();
        var listed = PropertyTable.Of(C.RoomCreator, "Ben", C.TrackName, "Harbour Loop");
        var list = rig.List;

        // Each listing gets a row in the order given, but only the open room with a creator and a
        // track is shown. The closed room and the one without properties keep hidden rows.
        list.OnRoomListUpdate([Listing("closed", open: false, listed), Listing("open", open: true, listed), Listing("bare", open: true, new PropertyTable())]);
        Assert.Equal(3, list.RoomItems.Count);
        Assert.False(list.RoomItems[0].SceneObject.ActiveSelf);
        Assert.True(list.RoomItems[1].SceneObject.ActiveSelf);
        Assert.Equal("1/4", list.RoomItems[1].PlayersText!.Text);
        Assert.Equal("Ben", list.RoomItems[1].HostNickNameText!.Text);
        Assert.False(list.RoomItems[2].SceneObject.ActiveSelf);

        // The bare room gains its properties: the same row comes back; a second update adds no row.
        list.OnRoomListUpdate([Listing("bare", open: true, listed)]);
        list.OnRoomListUpdate([Listing("bare", open: true, listed)]);
        // The updates named only "bare", so the rows of the rooms they left out must stay, and the
        // count is still 3.
        Assert.Equal(3, list.RoomItems.Count);
        Assert.True(list.RoomItems[2].SceneObject.ActiveSelf);

        // A track this game does not have is not listed (and logged), rather than dereferenced.
        list.OnRoomListUpdate([Listing("odd", open: true, PropertyTable.Of(C.RoomCreator, "Cy", C.TrackName, "Moon Base"))]);
        // The row is still made, as the fourth one, and stays hidden.
        Assert.False(list.RoomItems[3].SceneObject.ActiveSelf);
        Assert.Contains(rig.Warnings, w => w.Contains("Moon Base", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHostStartsOnceTwoPlayersAreReadyAndEveryoneLoadsWithCleanFlags()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        var starts = new EventLog();
        // The log sits on Ben's client, so it counts the starts that really arrived, while
        // StartsRaised counts those the host's room screen raised.
        ben.AddListener(starts);
        rig.RoomWith();

        // Alone and ready: no start.
        rig.Room.OnReadyClick();
        rig.Host.Step(10);
        Assert.True(Flag(rig.Me.LocalPlayer, C.IsReady));
        Assert.Equal(0, rig.Room.StartsRaised);

        Assert.True(rig.Host.RunUntil(() => ben.IsReady, 200));
        // Ben joins only now, not through RoomWith, because the check above needs a host who is
        // alone and ready.
        ben.JoinRoom(rig.Me.Room!.Name);
        Assert.True(rig.Host.RunUntil(() => ben.InRoom, 200));
        // Two players with only one ready must not start the race either.
        rig.Publish(ben, ready: false);
        var room = rig.Room;
        Assert.Equal(0, room.StartsRaised);
        // Publish would run ten more frames. Setting the properties directly lets the test stop as
        // soon as the start is raised, before its event has come back to the host.
        ben.SetLocalProperties(PropertyTable.Of(C.CarName, "Kestrel", C.CarColorIndex, 0, C.IsReady, true));
        Assert.True(rig.Host.RunUntil(() => room.StartsRaised == 1, 60));
        // The host's own note holds before its start comes back: refreshes in the meantime raise no second one.
        var benInRoom = rig.Me.Room!.GetPlayer(ben.LocalPlayer.Number)!;
        ((IServiceListener)room).OnPlayerPropertiesChanged(benInRoom, new PropertyTable());
        ((IServiceListener)room).OnPlayerPropertiesChanged(benInRoom, new PropertyTable());
        Assert.Equal(1, room.StartsRaised);
        // Several refreshes find the room ready; the start goes out once.
        rig.Publish(ben, ready: true);
        rig.Host.Step(5);

        Assert.Equal(1, room.StartsRaised);
        Assert.Equal(1, starts.Codes.Count(c => c == PE.StartGame));
        Assert.True(RaceLaunchParams.IsMultiplayer, string.Join("\n", rig.Warnings));
        // Both flags are cleared by the start, so neither is carried over into the loading race.
        Assert.False(Flag(rig.Me.LocalPlayer, C.IsReady));
        Assert.False(Flag(rig.Me.LocalPlayer, C.IsLoaded));
        Assert.Equal("Harbour Loop", RaceLaunchParams.LoadingTrack?.TrackName);
        // The start also closes the room and takes it off the list, so nobody can join a race
        // under way.
        Assert.False(rig.Me.Room!.IsOpen);
        Assert.False(rig.Me.Room.IsVisible);
    }

    [Fact]
    public void AStartOnATrackThisGameDoesNotHaveSaysSoAndStaysInTheRoom()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        rig.JoinRoomHostedBy(ben);
        // Ben is the real host here, so the unknown track is the only reason for the start to
        // fail.
        ben.SetRoomProperties(PropertyTable.Of(C.TrackName, "Moon Base"));
        rig.Host.Step(10);

        // The event carries no content; the track comes from the room's properties.
        ben.RaiseEvent(PE.StartGame, null, Receivers.All, reliable: true);
        Assert.True(rig.Host.RunUntil(() => rig.Box is not null, 60), "no message");
        rig.Host.Step(10);

        Assert.Equal("This game does not have the room's track \"Moon Base\".", rig.Box!.MessageText!.Text);
        Assert.True(rig.Me.InRoom);
        Assert.True(rig.Room.SceneObject.ActiveInHierarchy);
        // LobbyRig clears the launch parameters first, so null means that no load was begun.
        Assert.Null(RaceLaunchParams.LoadingTrack);
    }

    [Fact]
    public void ALeavingPlayersRowGoesAndBackInTheRoomAsksBeforeLeaving()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        rig.RoomWith(ben);
        rig.Publish(ben, ready: false);
        var rows = rig.Room.Players;
        Assert.Equal(2, rows.Values.Count(r => r.IsAlive && r.SceneObject.ActiveSelf));

        ben.LeaveRoom();
        Assert.True(rig.Host.RunUntil(() => rig.Me.Room!.PlayerCount == 1, 200));
        rig.Host.Step(5);
        // Filtering on IsAlive makes the check hold whether the leaving player's entry is dropped
        // from the table or only its row is destroyed.
        Assert.Equal(["Ana"], rows.Where(p => p.Value.IsAlive).Select(p => p.Key.NickName));

        // Back asks first; Cancel keeps the room, Yes leaves it.
        rig.Lobby.CustomBackAction!();
        rig.Host.Step(5);
        Assert.Equal(rig.Lobby.LeaveRoomMessage, rig.Box!.MessageText!.Text);
        Assert.True(rig.Me.InRoom);
        rig.Box.OnCancel();
        rig.Host.Step(10);
        Assert.True(rig.Me.InRoom);
        // The question comes again after a Cancel; the first answer is not remembered.
        rig.Lobby.CustomBackAction!();
        rig.Host.Step(5);
        rig.Box!.OnApply();
        // Leaving goes through the service, so the client is out of the room only some frames
        // after the answer.
        Assert.True(rig.Host.RunUntil(() => !rig.Me.InRoom, 200));
    }

    [Fact]
    public void AStartFromAPlayerWhoIsNotTheHostIsIgnored()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        rig.RoomWith(ben);

        // This is the same event a host sends. Ana created the room and is its host, so the
        // receiver has to check the sender and drop it.
        ben.RaiseEvent(PE.StartGame, null, Receivers.All, reliable: true);
        rig.Host.Step(10);

        Assert.False(RaceLaunchParams.IsMultiplayer);
        Assert.True(rig.Me.InRoom);
        Assert.Contains(rig.Warnings, w => w.Contains("not the host", StringComparison.Ordinal));
    }

    [Fact]
    public void AJoiningPlayerClearsAStaleLoadedFlagAndPickingACarKeepsTheReadyState()
    {
        using var rig = new LobbyRig();
        rig.OpenLobby();
        rig.Me.SetLocalProperties(PropertyTable.Of(C.IsLoaded, true)); // left over from an earlier race
        rig.Host.Step(5);
        rig.RoomWith();
        // Joining clears the flag; left set, it would tell the others that this player had already
        // loaded the race.
        Assert.False(Flag(rig.Me.LocalPlayer, C.IsLoaded));
        // No car was picked in this test, so the room screen published this one by itself.
        Assert.Equal("Kestrel", rig.Me.LocalPlayer.Properties[C.CarName]);

        rig.Room.OnReadyClick();
        rig.Host.Step(10);
        // This is called directly, as though the car window had handed back its choice.
        rig.Room.OnSelectCar(SettingsAccess.GameSettings.Cars[1]);
        rig.Host.Step(10);

        Assert.Equal("Hammerhead", rig.Me.LocalPlayer.Properties[C.CarName]);
        Assert.True(Flag(rig.Me.LocalPlayer, C.IsReady));
        // The button colour must follow the state that was kept, so the screen and the published
        // property agree.
        Assert.Equal(ButtonColorsOf(rig.Room.ReadyColors), ButtonColorsOf(rig.Room.ReadyButton!.Colors));
    }

    [Fact]
    public void WhenTheHostLeavesTheNewHostSaysSoAndPublishesItsName()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        rig.JoinRoomHostedBy(ben);
        // Only the host may choose the track, so a guest does not see the button.
        Assert.False(rig.Room.SelectTrackButton!.SceneObject.ActiveSelf);

        // Ana is the only player left, so the host role passes to her.
        ben.LeaveRoom();
        Assert.True(rig.Host.RunUntil(() => rig.Me.IsHost, 200));
        rig.Host.Step(10);

        Assert.Contains("New master is player [Ana]", rig.Infos);
        Assert.True(rig.Room.SelectTrackButton!.SceneObject.ActiveSelf);
        // The room list shows this property as the host's name. If the new host did not publish
        // it, the list would go on naming Ben.
        Assert.Equal("Ana", rig.Me.Room!.Properties[C.RoomCreator]);
    }

    [Fact]
    public void ALostConnectionShowsItsCauseAndThePlayersOwnLeaveShowsNothing()
    {
        using var rig = new LobbyRig();
        rig.OpenLobby();
        ((IClientTransportHandler)rig.Me).OnClosed(DisconnectCause.ServerTimeout, null);
        // The close is fed straight into the client's transport handler, so no real timeout has to
        // pass.
        rig.Host.Step(3);
        var box = rig.Box;
        Assert.NotNull(box);
        Assert.Equal("Server timeout", box.MessageText!.Text);
        Assert.Equal("Close", box.CancelButtonText!.Text);
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        box.OnCancel();
        rig.Host.Step(2);

        // The window reconnects when it is next opened; a disconnect the player asks for says nothing.
        rig.OpenLobby();
        // This gives the cause ClientRequested, which has no message.
        rig.Me.Disconnect();
        rig.Host.Step(3);
        Assert.Null(rig.Box);
    }

    [Fact]
    public void WhenTheHostingCopyExitsTheRoomScreenSaysTheServiceShutDown()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        rig.RoomWith(ben);
        rig.Service.Stop();
        // The limit is 30 here against 200 for most waits in these tests, so the shutdown has to
        // be noticed promptly.
        Assert.True(rig.Host.RunUntil(() => rig.Box is not null, 30));
        Assert.Equal("The multiplayer service has shut down: the game or server that hosted it has stopped.", rig.Box!.MessageText!.Text);
        Assert.False(rig.Me.IsConnected);
        // The room screen must close as well, since its room no longer exists.
        Assert.False(rig.Room.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AKickedPlayerWhoReconnectsGetsACleanRoomScreen()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        // Ben is a bare client without a room screen, so no start goes out by itself although both
        // players end up ready.
        rig.JoinRoomHostedBy(ben, hostReady: true);
        rig.Room.OnReadyClick();
        rig.Host.Step(10);

        // Ben looks up the player in his own copy of the room; the number is what both clients
        // have in common.
        ben.KickPlayer(ben.Room!.GetPlayer(rig.Me.LocalPlayer.Number)!);
        Assert.True(rig.Host.RunUntil(() => !rig.Me.IsConnected, 200));
        rig.Host.Step(3);
        Assert.Equal(DisconnectCause.RemovedByHost, rig.Me.LastDisconnectCause);
        Assert.Equal("The host removed you from the room.", rig.Box?.MessageText!.Text);
        // The local properties go with the connection. Kept, the old ready flag would follow the
        // player into the next room.
        Assert.Empty(rig.Me.LocalPlayer.Properties);

        // Reconnect: the service lets a removed player back in on a new connection.
        rig.Box!.OnCancel();
        // The client is driven directly here, without opening the lobby window, and needs a new
        // transport for its new connection.
        rig.Me.Connect(rig.Service.NewTransport());
        Assert.True(rig.Host.RunUntil(() => rig.Me.IsReady, 200));
        rig.Me.JoinLobby();
        rig.Me.JoinRoom("r");
        Assert.True(rig.Host.RunUntil(() => rig.Me.InRoom, 200));
        rig.Host.Step(10);
        // The room screen has published a car again, but the ready flag set before the kick has
        // not come back.
        Assert.Equal("Kestrel", rig.Me.LocalPlayer.Properties[C.CarName]);
        Assert.False(Flag(rig.Me.LocalPlayer, C.IsReady));
        // One row for each player: a row left from before the kick would make three.
        Assert.Equal(2, rig.Room.Players.Values.Count(r => r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheCarAndTrackButtonsOpenTheGarageWindowsAndTakeTheirChoiceBack()
    {
        using var rig = new LobbyRig();
        rig.RoomWith();
        var windows = Countersteer.Game.Menus.WindowsController.Instance!;
        var room = rig.Room;

        rig.Host.ClickOn(room.SelectTrackButton!);
        rig.Host.RunSeconds(1f);
        var tracks = room.TrackSelectWindow!;
        Assert.Same(tracks, windows.CurrentWindow);
        // Opening the track window hides the room screen while the player stays in the room.
        Assert.False(room.SceneObject.ActiveInHierarchy);
        // Kept so that the check below can show that Select changed the room's track without
        // starting a load.
        var loadsBefore = RaceLaunchParams.LoadingTrack;
        tracks.ShowTrack(SettingsAccess.GameSettings.Tracks[0]);
        tracks.SelectButton!.Press(); // the room's track, no race and no car window
        rig.Host.RunSeconds(1f);
        Assert.Same(rig.Lobby, windows.CurrentWindow);
        Assert.Same(loadsBefore, RaceLaunchParams.LoadingTrack);
        Assert.Equal("Harbour Loop", rig.Me.Room!.Properties[C.TrackName]);

        rig.Host.ClickOn(room.SelectCarButton!);
        rig.Host.RunSeconds(1f);
        var cars = room.SelectCarMenuUI!;
        Assert.Same(cars, windows.CurrentWindow);
        // While this action is set, Select hands the car back to the room. Without it the window
        // would go on to a single race.
        Assert.NotNull(cars.OnSelectCarAction);
        cars.SelectButton!.Press();
        rig.Host.RunSeconds(1f);
        Assert.Same(rig.Lobby, windows.CurrentWindow);
        Assert.True(room.SceneObject.ActiveInHierarchy);
        // Compared with the window's own selection, so the check does not depend on which car it
        // opened with.
        Assert.Equal(cars.SelectedCar!.CarCaption, rig.Me.LocalPlayer.Properties[C.CarName]);
        Assert.True(SceneLoaderIdle());

        // Opened from the main menu's single race, the windows race again (the hand-back is cleared).
        windows.OpenWindow(tracks);
        Assert.Null(tracks.OnSelectTrackAction);
        windows.OpenWindow(cars);
        Assert.Null(cars.OnSelectCarAction);
    }

    [Fact]
    public void AGuestWithTheCarWindowOpenStillLoadsTheRaceTheHostStarts()
    {
        using var rig = new LobbyRig();
        var ben = rig.Service.AddOther("Ben");
        // With the host ready too, the guest's later click leaves both ready, as before a normal
        // start.
        rig.JoinRoomHostedBy(ben, hostReady: true);
        rig.Room.OnReadyClick();
        rig.Host.RunSeconds(1f);
        rig.Host.ClickOn(rig.Room.SelectCarButton!);
        rig.Host.RunSeconds(1f);
        Assert.Same(rig.Room.SelectCarMenuUI, Countersteer.Game.Menus.WindowsController.Instance!.CurrentWindow);
        // The room screen is now inactive, so the start has to be handled without relying on an
        // active room object.
        Assert.False(rig.Room.SceneObject.ActiveInHierarchy);

        ben.RaiseEvent(PE.StartGame, null, Receivers.All, reliable: true);

        // Track01 is the scene of Harbour Loop, the track JoinRoomHostedBy gives the room;
        // LobbyRig registers a light scene under that name.
        Assert.True(rig.Host.RunUntil(() => rig.Runtime.Scenes.Open.Any(s => s.Name == "Track01"), 300), "the guest did not load the race");
        Assert.True(RaceLaunchParams.IsMultiplayer);
        Assert.Equal("Harbour Loop", RaceLaunchParams.LoadingTrack?.TrackName);
        Assert.False(Flag(rig.Me.LocalPlayer, C.IsReady));
    }

    [Fact]
    public void ANickNameTooLongForTheServiceIsNeverSentAndThePlayerIsTold()
    {
        var tooLong = new string('\u20ac', 24); // 24 characters fit the dialog; 72 bytes do not fit the service
        using var rig = new LobbyRig(nick: tooLong);
        // LobbyRig.OpenLobby would fail here, as it insists on reaching the lobby, which this name
        // must prevent.
        Countersteer.Game.Menus.WindowsController.Instance!.OpenWindow(rig.Lobby);
        rig.Host.Step(5);

        Assert.Equal("Your nick name is too long for network races. Choose a shorter one.", rig.Box?.MessageText!.Text);
        // The client still has another name, so the long one was not handed to it.
        Assert.NotEqual(tooLong, rig.Me.NickName);
        Assert.False(rig.Me.InLobby);

        // The dialog takes no more characters than the service could carry as plain letters, and says so for wider ones.
        var dialog = ChangeNickName.Instance!;
        Assert.False(dialog.Holder!.ActiveSelf); // a stored name: the dialog does not open by itself
        Assert.Equal(ChangeNickName.MaxLength, dialog.InputField!.CharacterLimit);
        // The first box is closed so that the next one found is the dialog's own message.
        rig.Box!.OnCancel();
        rig.Host.Step(3);
        dialog.Show();
        dialog.InputField.Text = tooLong;
        // The text is within the character limit, so only a check of its size in bytes can refuse
        // it: 24 characters of 3 bytes each make 72.
        dialog.ApplyButton!.Press();
        rig.Host.Step(3);
        Assert.Equal("That nick name is too long.", rig.Box?.MessageText!.Text);
        Assert.Equal(tooLong, ProfileStore.NickName); // unchanged: it was the stored one
        // Three plain letters pass both limits, so the dialog stores the name at once.
        dialog.InputField.Text = "Ana";
        dialog.ApplyButton.Press();
        Assert.Equal("Ana", ProfileStore.NickName);
    }

    /// <summary>
    /// Takes IsLoaded to mean that no scene load is in progress.
    /// </summary>
    private static bool SceneLoaderIdle() => Countersteer.Kit.Scenes.SceneLoader.IsLoaded;

    /// <summary>
    /// Compares the normal colour only, which is enough to tell whether the ready colours are in
    /// use.
    /// </summary>
    private static string ButtonColorsOf(Countersteer.Engine.UI.ButtonColors c) => c.Normal.ToString();

    /// <summary>
    /// Makes a listed room with one of four places taken, hence the "1/4" expected in the list
    /// test.
    /// </summary>
    private static RoomListing Listing(string name, bool open, PropertyTable props) =>
        new(name, isListed: true, isOpen: open, playerCount: 1, maxPlayers: 4, properties: props);

    /// <summary>
    /// Keeps the code of each event in order of arrival. Only OnEvent is written out, as the
    /// interface's other callbacks have default bodies.
    /// </summary>
    private sealed class EventLog : IServiceListener
    {
        public List<byte> Codes { get; } = new();

        public void OnEvent(byte code, object? content, int sender) => Codes.Add(code);
    }
}
