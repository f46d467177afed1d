/*
 * Runs a race to its end at four window sizes and checks that the result screen's banner ad sits
 * below the window's buttons and inside the screen. A private ad network is installed and stocked
 * before the scenes load, so the banners created with the result screen draw from it. Ending the
 * race takes two steps: the end-race action opens the screen, then the cars are force-finished.
 * The last part runs 40 s on to watch two banner views share one strip.
 */
using Countersteer.Ads;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Tests.Raceview;

[Collection("Game statics")]
public sealed class ResultBannerTests
{
    /// <summary>The result screen brings a small banner, below its window and its buttons, and it goes with the race.</summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1024, 576)]
    [InlineData(1152, 648)]
    [InlineData(1280, 720)]
    public void TheResultScreenShowsASmallBannerThatCoversNoneOfItsButtons(int width, int height)
    {
        var network = new AdNetwork(new AdSettings { InlineDispatch = true, LoadDelaySeconds = 0.5 });
        AdNetwork.Use(network);
        HouseAds.Stock(network);
        var rig = new RaceViewRig();
        rig.Host.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        rig.Load();
        rig.Host.RunSeconds(3.1f);
        Assert.Null(network.Screen.BannerCreative); // no banner while racing
        GameController.OnEndRaceAction!.Invoke();
        foreach (var car in GameController.AllCars) car.GetComponent<RaceProgress>()!.ForceFinish();
        rig.Host.RunSeconds(1f);

        var overlay = AdOverlay.Ensure(rig.Runtime);
        Assert.NotNull(network.Screen.BannerCreative);
        Assert.True(overlay.BannerObject.ActiveInHierarchy);
        var banner = overlay.BannerObject.GetComponent<RectTransform>()!.ScreenRect;
        var screen = rig.Find<DriftEndGameStatisticsUI>();
        foreach (var button in new[] { screen.RestartGameButton!, screen.WatchReplayButton!, screen.ExitToMainMenuButton! })
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            // Y grows downward, so a button's lower edge is Y + Height and may touch the banner's
            // top but not pass it. The extra 0.5 tolerates a fraction of a pixel at the screen's
            // bottom.
            Assert.True(r.Y + r.Height <= banner.Y && banner.Y + banner.Height <= height + 0.5f, $"at {width}×{height} {button.Name} ends at {r.Y + r.Height:F0}, the banner starts at {banner.Y:F0}");
        }
        Assert.Equal(2, network.LiveBanners);

        // The timed banner keeps its schedule and shares the strip: off 40 s in, when the other has it.
        var timed = screen.SceneObject.GetComponent<AdCargaBannerPeque>()!.bannerView!;
        var steady = screen.SceneObject.GetComponent<AdCargaBannerPeque2>()!.bannerView!;
        Assert.True(timed.IsOnScreen && steady.IsOnScreen);
        rig.Host.RunSeconds(40f);
        Assert.False(timed.IsShown);
        Assert.True(steady.IsOnScreen);
        // Two banner views are alive, yet one counts as visible now; the strip stays active
        // because the steady view still holds it.
        Assert.Equal(1, network.Screen.VisibleBanners);
        Assert.True(overlay.BannerObject.ActiveInHierarchy);
    }
}
