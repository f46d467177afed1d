/*
 * Runs the real main menu scene and the start prompt through clicks, keys and simulated time. The
 * tests cover the advert that can hold back the race buttons, the top bar's parts, banners over
 * repeated visits, the camera's glide and the prompt's single load. Most open the menu through
 * MainMenuRig, whose fixed advert timings decide how long each wait has to be, and then compare
 * the window controller's current window with the expected one.
 */
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Game.Menus;
using Countersteer.Kit.Menus;
using Countersteer.Kit.Scenes;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class MainMenuSceneTests
{
    /// <summary>
    /// Follows one visit through three states of the advert: not loaded, loaded and shown, already
    /// used. The rig's load delay is 1.5 seconds and Open runs only 0.7, which is why the first
    /// press finds nothing ready.
    /// </summary>
    [Fact]
    public void TheStartGateOpensAtOnceWithoutAnAdvertWaitsForTheOneItShowedAndThenOpensAtOnceAgain()
    {
        var rig = new MainMenuRig().Open();
        var track = rig.Menu.SelectTrackWindow!;

        // Nothing has loaded yet: the press only logs and the track list opens in the same frame.
        Assert.False(rig.Menu.AnuncioInterestitial!.interstitial!.IsReady);
        rig.Click("SingleRaceButton");
        // No time is run between the click and this check, so a window that opened only after a
        // wait would fail it.
        Assert.Same(track, rig.Controller.CurrentWindow);
        rig.Host.RunSeconds(0.6f);
        rig.Click("BackButton");
        rig.Host.RunSeconds(0.6f);
        Assert.Same(rig.Menu, rig.Controller.CurrentWindow);

        // Once loaded, the press shows the advert and the list waits for it to close.
        Assert.True(rig.Host.RunUntil(() => rig.Menu.AnuncioInterestitial.interstitial!.IsReady, 120));
        rig.Click("SingleRaceButton");
        // The rig's full-screen advert lasts 3 seconds, so after 1.2 it still covers the menu and
        // the window behind it must not have changed.
        rig.Host.RunSeconds(1.2f);
        var overlay = Countersteer.Game.Ads.AdOverlay.Ensure(rig.Runtime);
        Assert.True(overlay.IsCovering);
        Assert.Same(rig.Menu, rig.Controller.CurrentWindow);
        // The track list opens through closing the advert; no second press of the race button is
        // made.
        rig.Host.ClickOn(overlay.CloseButton);
        rig.Host.RunSeconds(0.55f);
        Assert.Same(track, rig.Controller.CurrentWindow);

        // The same visit has no second advert: the network button opens its window at once.
        rig.Host.Tap(Key.Escape);
        // Back on the main window first, since the network button belongs to it.
        rig.Host.RunSeconds(0.5f);
        rig.Click("NetworkButton");
        Assert.Same(rig.Menu.MultiplayerWindow, rig.Controller.CurrentWindow);
        // The info line shows that the network button did ask for an advert and went on without
        // one.
        Assert.Contains("Interstitial is not ready yet", rig.Host.LogCapture.Texts(Countersteer.Engine.Diagnostics.LogLevel.Info));
    }

    /// <summary>
    /// The money holder is hidden over the main window, appears with the results window and goes
    /// again on the way back, so its state is read at all three points.
    /// </summary>
    [Fact]
    public void MoneyShowsOnlyOverTheMainWindowAndAFreshProfilesResultsReadZero()
    {
        var rig = new MainMenuRig().Open();
        var money = rig.Runtime.FindByName("TopBar")!.Transform.FindChild("MoneyHolder")!.SceneObject;
        Assert.False(money.ActiveSelf);

        rig.Click("ResultsButton");
        rig.Host.RunSeconds(0.6f);
        Assert.Same(rig.Window<BestResultsUI>("ResultsWindow"), rig.Controller.CurrentWindow);
        Assert.True(money.ActiveSelf);
        Assert.Equal("$0", rig.Runtime.FindByName("TotalMoneyText")!.GetComponent<TextLabel>()!.Text);
        var results = rig.Window<BestResultsUI>("ResultsWindow");
        // A profile without results must still give readable texts: the best score has dashes
        // where a name would stand, and the race time is written out in full as zeros.
        Assert.Equal(("0", "--: 0", "00:00:00", "0"),
            (results.BestTotalScoreText!.Text, results.BestScoreText!.Text, results.BestRaceTimeText!.Text, results.TotalDistanceText!.Text));

        Countersteer.Kit.ProfileStore.Money = 1500;
        // No frame is stepped after the change, so the label has to follow the profile's money by
        // itself and not wait for the window to be reopened.
        Assert.Equal("$1500", rig.Runtime.FindByName("TotalMoneyText")!.GetComponent<TextLabel>()!.Text);
        rig.Host.Tap(Key.Escape);
        rig.Host.Step();
        Assert.False(money.ActiveSelf);
    }

    [Fact]
    public void OverTheShopsTheMenuBarGivesWayToTheirOwnAndTheGarageOpensOnTheCarLastRaced()
    {
        var rig = new MainMenuRig();
        var hammerhead = Countersteer.Kit.SettingsAccess.GameSettings.Cars[1];
        // Set before the menu opens, because the car selection takes its starting car from here.
        // The second car is used since the first could also be selected by default.
        Countersteer.Kit.RaceLaunchParams.PlayerCar = hammerhead;
        rig.Open();
        var bar = rig.Runtime.FindByName("TopBar")!.Transform;
        SceneObject Part(string name) => bar.FindChild(name)!.SceneObject;
        Assert.True(Part("DriverHolder").ActiveSelf && Part("CurrencyHolder").ActiveSelf);

        rig.Click("SingleRaceButton");
        rig.Host.RunSeconds(0.6f);
        var tracks = Assert.IsType<TrackSelectPanel>(rig.Controller.CurrentWindow);
        // All three holders must be hidden at once: the shop window shows the money in its own
        // text, checked on the next line.
        Assert.False(Part("DriverHolder").ActiveSelf || Part("CurrencyHolder").ActiveSelf || Part("MoneyHolder").ActiveSelf);
        Assert.Equal("$0", tracks.MoneyText!.Text);
        Assert.Same(hammerhead, Assert.IsType<SelectCarMenuUI>(tracks.CarSelectWindow).SelectedCar);

        rig.Click("BackButton");
        rig.Host.RunSeconds(0.6f);
        // Leaving the shop has to bring the menu bar's parts back, not just hide them on the way
        // in.
        Assert.True(Part("DriverHolder").ActiveSelf && Part("CurrencyHolder").ActiveSelf);
    }

    [Fact]
    public void TenVisitsOfTheMenuLeaveOneBannerOnScreen()
    {
        var rig = new MainMenuRig();
        // Each visit runs 0.7 seconds in Open and 1 more here, 1.7 in all, which is past the 1.5
        // second load delay. Banners therefore have time to load on each visit, and any left
        // behind would add to the counts below.
        for (var visit = 0; visit < 10; visit++) rig.Open().Host.RunSeconds(1f);
        var screen = rig.Network.Screen;
        Assert.Equal(1, screen.VisibleBanners);
        Assert.NotNull(screen.BannerCreative);
        // The big banner of this visit and the manager's own one, nothing left from earlier visits.
        Assert.Equal(2, rig.Network.LiveBanners);
    }

    [Fact]
    public void TheCameraGlidesBetweenItsTwoViews()
    {
        var rig = new MainMenuRig().Open();
        var camera = MenuCamera.Instance!;
        Assert.Equal(camera.MainView!.Position, camera.Transform.Position);
        camera.ShowCarSelectionView();
        // One frame is enough to leave the main view but not to arrive, so a camera that jumped
        // would fail the second inequality.
        rig.Host.Step();
        var between = camera.Transform.Position;
        Assert.NotEqual(camera.MainView.Position, between);
        Assert.NotEqual(camera.CarSelectionView!.Position, between);
        rig.Host.RunSeconds(4f);
        // Compared within a hundredth of a unit, as the glide need not end on exactly the same
        // floating-point position.
        Assert.True((camera.Transform.Position - camera.CarSelectionView.Position).Length() < 0.01f);
        camera.ShowMainView();
        rig.Host.RunSeconds(4f);
        Assert.True((camera.Transform.Position - camera.MainView.Position).Length() < 0.01f);
    }

    /// <summary>
    /// Three kinds of press have to give the same result: one that spans many frames, one that
    /// begins and ends within a single frame, and one from the mouse. The first could load the
    /// scene repeatedly, the second could be missed.
    /// </summary>
    [Theory]
    [InlineData("held for half a second")]
    [InlineData("pressed and released inside one frame")]
    [InlineData("a mouse click")]
    public void ThePromptLoadsTheMainMenuOnceWhateverThePress(string press)
    {
        var rig = new MainMenuRig();
        rig.Runtime.Scenes.LoadNow(StartScene.Name);
        rig.Host.RunSeconds(0.3f);
        var loads = 0;
        // A scene that only counts its loads stands in for the menu. The prompt must already be
        // loaded at this point, because its component is looked up to change the target name.
        rig.Runtime.Scenes.Register("CountedMenu", _ => loads++);
        rig.Runtime.FindComponent<AttentionUI>()!.NextSceneName = "CountedMenu";
        Assert.Equal(0, loads);
        switch (press)
        {
            case "held for half a second":
                rig.Host.Press(Key.A);
                rig.Host.RunSeconds(0.5f);
                rig.Host.Release(Key.A);
                break;
            case "pressed and released inside one frame": rig.Host.TapWithinFrame(Key.Space); break;
            default: rig.Host.Click(new System.Numerics.Vector2(640f, 360f)); break;
        }
        Assert.True(rig.Host.RunUntil(() => SceneLoader.IsLoaded && loads > 0, 600));
        // Half a second more gives a second load the time to show up in the count.
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(1, loads);
        Assert.Equal(["CountedMenu"], rig.Runtime.Scenes.Open.Select(s => s.Name));
    }
}
