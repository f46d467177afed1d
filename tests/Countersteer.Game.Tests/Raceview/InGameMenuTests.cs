/*
 * Opens and leaves the in-game menu with key taps and button clicks, and checks the current
 * window, the blocker image, the time scale and the audio snapshot. In a single race the menu
 * stops time, so windows must animate on real time, and the tests wait for Settle before they
 * click. The network test builds its own race on RaceFixture, because two clients must share a
 * room before the track loads; there the menu leaves time running.
 */
using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Game.Menus;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Game.Tests.Race;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Game.Tests.Raceview;

[Collection("Game statics")]
public sealed class InGameMenuTests : IDisposable
{
    // Past the first-show wait and the show, or the hide delay; all on real time.
    private const float Settle = 0.6f;

    /// <summary>
    /// The network client is reached through static state, so it is shut down after each test and
    /// cannot carry over into the next one.
    /// </summary>
    public void Dispose() => NetworkAccess.Shutdown();

    private static string? Mix(RaceViewRig rig) => AudioSystem.Of(rig.Runtime).Mixer.CurrentSnapshot?.Name;

    private static void Escape(RaceViewRig rig) => rig.Host.Tap(Key.Escape);

    [Fact]
    public void InASingleRaceEscapePausesUntilTheLastWindowOfTheMenuCloses()
    {
        // The extra camera rig supplies four presets, without which the camera button would have
        // nothing to switch to.
        var rig = new RaceViewRig(extra: CameraRig.Add).Load();
        var menu = rig.Find<InGameMenu>();
        var windows = WindowsController.Instance!;
        Assert.False(menu.BlockerImage!.ActiveSelf);

        Escape(rig);
        Assert.Same(menu.InGameMainMenu, windows.CurrentWindow);
        Assert.True(menu.BlockerImage.ActiveSelf);
        Assert.Equal(0f, rig.Runtime.Time.Scale);
        Assert.Equal("Pause", Mix(rig));
        // Waits out the window's entrance before the next click; the wait works although the time
        // scale is 0.
        rig.Host.RunSeconds(Settle);

        // The camera button switches presets while time stands still.
        rig.Host.ClickOn(menu.SetNextCameraButton!);
        Assert.Equal(1, CameraController.Instance!.ActivePresetIndex);

        // Settings on top keep the game paused; back from them reopens the menu.
        rig.Host.ClickOn(menu.SettingsButton!);
        rig.Host.RunSeconds(Settle);
        Assert.Same(menu.InGameSettings, windows.CurrentWindow);
        Assert.False(menu.InGameMainMenu!.SceneObject.ActiveSelf);
        Assert.Equal(0f, rig.Runtime.Time.Scale);
        // Escape acts as "back" here: it closes the settings and shows the main menu window again,
        // so the pause must hold across the change.
        Escape(rig);
        Assert.Same(menu.InGameMainMenu, windows.CurrentWindow);
        rig.Host.RunSeconds(Settle);
        Assert.False(menu.InGameSettings!.SceneObject.ActiveSelf);
        Assert.Equal(0f, rig.Runtime.Time.Scale);

        rig.Host.ClickOn(menu.ContinueButton!);
        Assert.Equal(0f, rig.Runtime.Time.Scale); // until the menu has hidden
        rig.Host.RunSeconds(Settle);
        Assert.Null(windows.CurrentWindow);
        Assert.False(menu.BlockerImage.ActiveSelf);
        Assert.Equal(1f, rig.Runtime.Time.Scale);
        Assert.Equal("Standart", Mix(rig));

        // Escape opens it again and closes it again (the key's press is the stack's back).
        Escape(rig);
        Assert.Same(menu.InGameMainMenu, windows.CurrentWindow);
        rig.Host.RunSeconds(Settle);
        Escape(rig);
        rig.Host.RunSeconds(Settle);
        Assert.Null(windows.CurrentWindow);
        Assert.Equal(1f, rig.Runtime.Time.Scale);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void EscapeDoesNothingOnceTheRaceHasEnded()
    {
        var rig = new RaceViewRig().Load();
        // Raises the end of the race directly, without driving the laps; the event alone must be
        // enough to block the menu.
        GameController.OnEndRaceAction!.Invoke();
        Escape(rig);
        Assert.Null(WindowsController.Instance!.CurrentWindow);
        Assert.Equal(1f, rig.Runtime.Time.Scale);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("exit")]
    public void LeavingAPausedRaceRestoresNormalSpeed(string how)
    {
        var rig = new RaceViewRig().Load();
        var menu = rig.Find<InGameMenu>();
        // Kept to tell the reloaded race from the old one: after a restart,
        // GameController.Instance must be a different object.
        var oldController = rig.Controller;
        Escape(rig);
        rig.Host.RunSeconds(Settle);
        Assert.Equal(0f, rig.Runtime.Time.Scale);

        rig.Host.ClickOn(how == "exit" ? menu.ExitButton! : menu.RestartButton!);
        // Time must run again right after the click, before the next scene has loaded; the check
        // at the end makes sure that the load does not stop it again.
        Assert.Equal(1f, rig.Runtime.Time.Scale);
        if (how == "exit")
            Assert.True(rig.Host.RunUntil(() => rig.Runtime.Scenes.Find(MainMenuScene.Name) is not null, 300));
        else
            Assert.True(rig.Host.RunUntil(() => GameController.Instance is { } c && c != oldController && SceneLoader.IsLoaded, 300));
        Assert.Equal(1f, rig.Runtime.Time.Scale);
    }

    [Fact]
    public void TheCarButtonPutsTheCarBackOnTheTrack()
    {
        var rig = new RaceViewRig().Load();
        var menu = rig.Find<InGameMenu>();
        var car = GameController.PlayerCar!;
        rig.Host.Step(2); // its progress has a last point on the road
        // Far off the road: the test track is a circle of radius 60 about the origin, and this
        // point is about 424 m away from it.
        car.Transform.Position = new Vector3(300f, 5f, 300f);
        Escape(rig);
        rig.Host.RunSeconds(Settle);

        rig.Host.ClickOn(menu.RestartCarButton!);

        var path = rig.Controller.PositioningSystem!.Path!;
        var position = car.Transform.Position;
        Assert.Equal(0.5f, position.Y, 3);
        // The closest distance along the path is found first, then the sideways offset at that
        // spot, which must be under a metre on either side.
        Assert.True(Maths.Abs(path.LateralOffset(position, path.ClosestDistance(position))) < 1f);
    }

    [Fact]
    public void InANetworkRaceTheMenuOpensButTheRaceRunsOnAndExitLeavesTheRoom()
    {
        var race = new RaceFixture();
        var service = InMemoryService.Start(race.Runtime, "Ana");
        var other = service.AddOther("Ben");
        var me = NetworkAccess.Client!;
        // Each network step is awaited with a frame limit, since the clients make progress only
        // while the host runs frames.
        Assert.True(race.Host.RunUntil(() => me.IsReady && other.IsReady, 100));
        me.CreateRoom("R", new RoomOptions { MaxPlayers = 4 });
        Assert.True(race.Host.RunUntil(() => me.InRoom, 100));
        other.JoinRoom("R");
        // Waits for both views: Ben knows he is in the room, and the local client counts two
        // players.
        Assert.True(race.Host.RunUntil(() => other.InRoom && me.Room!.PlayerCount == 2, 100));
        // Ben has no race scene of his own here, so his loaded state is announced for him.
        other.SetLocalProperties(PropertyTable.Of(C.IsLoaded, true));
        RaceFixture.LaunchSingleRace();
        // Set after the single-race launch and before loading, so that the race starts up with the
        // multiplayer flag on.
        RaceLaunchParams.IsMultiplayer = true;
        race.Load();
        race.Runtime.Scenes.LoadNow(DriftRegimeUIScene.Name, Engine.SceneLoadMode.Additive);
        race.Host.Step();
        // The player's car may appear some frames after the scene has loaded, so the test waits
        // for it.
        Assert.True(race.Host.RunUntil(() => GameController.PlayerCar is not null, 60));
        var menu = race.Runtime.FindComponent<InGameMenu>(includeInactive: true)!;
        var screen = race.Runtime.FindComponent<DriftEndGameStatisticsUI>(includeInactive: true)!;
        Assert.False(screen.RestartGameButton!.Interactable);

        race.Host.Tap(Key.Escape);
        Assert.Same(menu.InGameMainMenu, WindowsController.Instance!.CurrentWindow);
        Assert.True(menu.BlockerImage!.ActiveSelf);
        // Unlike in a single race, an open menu leaves the time scale at 1; the blocker image
        // still appears.
        Assert.Equal(1f, race.Runtime.Time.Scale);
        Assert.False(menu.RestartButton!.Interactable);
        race.Host.RunSeconds(Settle);

        race.Host.ClickOn(menu.ExitButton!);
        // Leaving has two results that may arrive on different frames, so the wait ends only when
        // the room is left and the menu scene exists.
        Assert.True(race.Host.RunUntil(() => !me.InRoom && race.Runtime.Scenes.Find(MainMenuScene.Name) is not null, 300));
        Assert.Equal(1f, race.Runtime.Time.Scale);
    }
}
