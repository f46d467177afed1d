using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Game.Content.Screens;
using Countersteer.Game.Menus;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Tests.Race;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Multiplayer;

/// <summary>
/// The menu scene's lobby window over the in-memory service, with the game's client as "Ana" and
/// bare clients for the other players. Track scenes are stand-ins, so a start loads in a few frames.
/// </summary>
internal sealed class LobbyRig : IDisposable
{
    public const string MenuScene = "LobbyMenu";

    public LobbyRig(string nick = "Ana")
    {
        Host = TestHost.Start(attach: GameContent.Register);
        RaceLaunchParams.Clear();
        SceneLoader.Reset();
        foreach (var track in SettingsAccess.GameSettings.Tracks)
            Runtime.Scenes.Register(track.SceneName!, scene => scene.CreateObject("StandInTrack"));
        Runtime.Scenes.Register("DriftRegimeUI", scene => scene.CreateObject("StandInUi"));
        ProfileStore.NickName = nick;
        Runtime.Scenes.Register(MenuScene, scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene).SceneObject;
            UiFactory.CreatePointerRouter(scene);
            var garage = GarageWindows.Build(canvas, scene.CreateObject("CarPosition").Transform);
            Lobby = LobbyScreen.Build(canvas, garage.TrackSelect, garage.CarSelection);
            LobbyScreen.BuildNickNameDialog(canvas);
            WindowFactory.CreateController(scene, null);
            scene.CreateObject(nameof(CheckRoomInMainMenu)).AddComponent<CheckRoomInMainMenu>().LobbyManager = Lobby;
        });
        Service = InMemoryService.Start(Runtime, nick);
        Runtime.Scenes.LoadNow(MenuScene);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public InMemoryService Service { get; }

    public LobbyManager Lobby { get; private set; } = null!;

    public ServiceClient Me => NetworkAccess.Client!;

    public RoomListUI List => Lobby.RoomListHolder!;

    public InRoomUI Room => Runtime.FindComponent<InRoomUI>(includeInactive: true)!;

    public IReadOnlyList<string> Infos => Host.LogCapture.Texts(LogLevel.Info);

    public IReadOnlyList<string> Warnings => Host.LogCapture.Texts(LogLevel.Warning);

    /// <summary>Opens the lobby window and waits until the client is in the lobby.</summary>
    public void OpenLobby()
    {
        if (WindowsController.Instance!.CurrentWindow == Lobby)
        {
            Lobby.SceneObject.SetActive(false); // shown again: connects if it has to
            Lobby.Open();
        }
        else
        {
            WindowsController.Instance.OpenWindow(Lobby);
        }
        Assert.True(Host.RunUntil(() => Me.InLobby, 200), "never got into the lobby");
    }

    /// <summary>The game's client creates a room through the list's button and the others join it.</summary>
    public void RoomWith(params ServiceClient[] others)
    {
        OpenLobby();
        Assert.True(Host.RunUntil(() => List.CreateRoomButton!.IsInteractable, 60));
        List.CreateRoomButton!.Press();
        Assert.True(Host.RunUntil(() => Me.InRoom && Room.SceneObject.ActiveInHierarchy, 200), "the room screen did not open");
        foreach (var other in others)
        {
            Assert.True(Host.RunUntil(() => other.IsReady, 200));
            other.JoinRoom(Me.Room!.Name);
            Assert.True(Host.RunUntil(() => other.InRoom, 200));
        }
        Host.Step(10);
    }

    /// <summary>
    /// The other client hosts room "r" on Harbour Loop (ready when asked); the local player opens the
    /// lobby, joins it and waits for its room screen to have published its car.
    /// </summary>
    public void JoinRoomHostedBy(ServiceClient host, bool hostReady = false)
    {
        Assert.True(Host.RunUntil(() => host.IsReady, 200));
        host.CreateRoom("r", new RoomOptions { MaxPlayers = 4, Properties = PropertyTable.Of(C.RoomCreator, host.NickName, C.TrackName, "Harbour Loop"), LobbyKeys = [C.RoomCreator, C.TrackName] });
        Assert.True(Host.RunUntil(() => host.InRoom, 200));
        if (hostReady) Publish(host, ready: true);
        OpenLobby();
        Me.JoinRoom("r");
        Assert.True(Host.RunUntil(() => Me.InRoom && Room.SceneObject.ActiveInHierarchy && Me.LocalPlayer.Properties.ContainsKey(C.CarName), 200));
    }

    /// <summary>A bare client publishes what a room screen would: a car and its ready state.</summary>
    public void Publish(ServiceClient other, bool ready)
    {
        other.SetLocalProperties(Countersteer.Net.Protocol.PropertyTable.Of(C.CarName, "Kestrel", C.CarColorIndex, 0, C.IsReady, ready));
        Host.Step(10);
    }

    public MessageBox? Box => Runtime.FindComponent<MessageBox>();

    public void Dispose() => NetworkAccess.Shutdown();
}
