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
    [Fact]
    public void TheResultScreenShowsASmallBannerThatCoversNoneOfItsButtons()
    {
        var network = new AdNetwork(new AdSettings { InlineDispatch = true, LoadDelaySeconds = 0.5 });
        AdNetwork.Use(network);
        HouseAds.Stock(network);
        var rig = new RaceViewRig().Load();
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
        foreach (var button in new[] { screen.RestartGameButton!, screen.ExitToMainMenuButton! })
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Y + r.Height <= banner.Y, $"{button.Name} ends at {r.Y + r.Height:F0}, the banner starts at {banner.Y:F0}");
        }
        Assert.Equal(1, network.LiveBanners);
    }
}
