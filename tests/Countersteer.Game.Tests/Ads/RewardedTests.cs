/*
 * Checks how a watched video turns into saved currency. The click methods choose currencies, a
 * completed view raises the counter conseguido, and a later frame pays ten per counted reward into
 * each chosen preference and then clears the choices. The tests separate these stages by advancing
 * either the host, which runs frames, or the network alone, which runs none.
 */
using Countersteer.Ads;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;

namespace Countersteer.Game.Tests.Ads;

[Collection("Game statics")]
public sealed class RewardedTests
{
    /// <summary>
    /// Returns a rig whose first video has already loaded: 0.6 s is run against a delay of 0.5 s.
    /// Settings passed in should keep a delay below 0.6 s for that to hold.
    /// </summary>
    private static (AdRig Rig, AdCargaRewarded Ads) Loaded(AdSettings? settings = null)
    {
        var rig = new AdRig(settings ?? new AdSettings { InlineDispatch = true, LoadDelaySeconds = 0.5, VideoSeconds = 2, CloseByItself = true });
        var ads = rig.LoadWith<AdCargaRewarded>();
        rig.Host.RunSeconds(0.6f);
        return (rig, ads);
    }

    /// <summary>
    /// Each word becomes a method name, so "oro" calls clickOro, and the empty case makes no choice
    /// at all. "oro canones" ends with no gold, so the canones click undoes an earlier oro, whereas
    /// a balas click leaves gemas chosen.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("oro gemas", 10, 10)]
    [InlineData("oro canones", 0, 0)]
    [InlineData("gemas balas", 0, 10)]
    public void AWatchedVideoPaysTenIntoEachChosenCurrency(string clicks, int monedas, int gemas)
    {
        var (rig, ads) = Loaded();
        foreach (var click in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            typeof(AdCargaRewarded).GetMethod("click" + char.ToUpperInvariant(click[0]) + click[1..])!.Invoke(ads, null);

        ads.ShowRewardBasedVideo();
        Assert.True(rig.Overlay.IsCovering || rig.Network.Screen.Showing == AdShowing.BonusVideo);
        // Just over the two seconds of video, which leaves frames for the payout after the reward
        // is earned.
        rig.Host.RunSeconds(2.1f);

        Assert.Equal((monedas, gemas), (rig.Prefs("Monedas"), rig.Prefs("Gemas")));
        Assert.False(ads.OroBool || ads.GemasBool || ads.BalasBool);
        rig.Host.RunSeconds(0.6f);
        Assert.True(ads.rewardBasedVideo!.IsReady); // a new video was asked for at the payout
    }

    [Fact]
    public void TwoRewardsBeforeAFramePayTwiceButARewardAfterThePayoutFindsTheSelectorsClear()
    {
        var (rig, ads) = Loaded();
        ads.clickOro();
        var video = rig.Network.BonusVideo;
        // Advancing the network alone runs no component frame, so both rewards pile up unpaid.
        // Each round loads (1 s against a 0.5 s delay), shows, and plays the full 2 s.
        for (var i = 0; i < 2; i++)
        {
            // Two full views between frames, driven on the network directly.
            video.Load(rig.Network.Targeting, HouseAds.VideoUnit);
            rig.Network.Advance(1);
            Assert.True(video.Show());
            rig.Network.Advance(2);
        }
        Assert.Equal(2, ads.conseguido);
        Assert.Equal(0, rig.Prefs("Monedas"));
        // One frame settles both counted rewards: 2 × 10 = 20.
        rig.Host.Step();
        Assert.Equal(20, rig.Prefs("Monedas"));

        // The payout cleared the gold choice, so a third full view with no new click leaves the
        // total at 20.
        rig.Host.RunSeconds(0.6f);
        ads.ShowRewardBasedVideo();
        rig.Host.RunSeconds(2.1f);
        Assert.Equal(20, rig.Prefs("Monedas"));
    }

    [Fact]
    public void ARewardOnTheNetworksThreadOnlyCountsAndThePayoutWaitsForAFrame()
    {
        // InlineDispatch is left out here, so callbacks arrive on a thread other than the test's
        // and have to be waited for.
        var (rig, ads) = Loaded(new AdSettings { LoadDelaySeconds = 0.5, VideoSeconds = 2, CloseByItself = true });
        Assert.True(rig.Network.WaitForNotifications(TimeSpan.FromSeconds(10)));
        ads.clickGemas();
        var payoutThread = -1;
        rig.Network.BonusVideo.PayoutEarned += (_, _) => payoutThread = Environment.CurrentManagedThreadId;
        ads.ShowRewardBasedVideo();
        // Plays past the 2 s video without stepping the host, so the reward can be counted but not
        // yet paid.
        rig.Network.Advance(2.5);
        Assert.True(rig.Network.WaitForNotifications(TimeSpan.FromSeconds(10)));

        Assert.NotEqual(Environment.CurrentManagedThreadId, payoutThread);
        Assert.Equal(1, ads.conseguido);
        Assert.Equal(0, rig.Prefs("Gemas"));
        rig.Host.Step();
        Assert.Equal(10, rig.Prefs("Gemas"));
    }

    [Fact]
    public void SkippingTheVideoForfeitsTheRewardAndAsksForNoNewVideo()
    {
        // Without CloseByItself the advert stays until its close button is clicked, which here
        // happens halfway through.
        var (rig, ads) = Loaded(new AdSettings { InlineDispatch = true, LoadDelaySeconds = 0.5, VideoSeconds = 2 });
        ads.clickOro();
        ads.ShowRewardBasedVideo();
        rig.Host.RunSeconds(1f);
        // One second of a two-second video puts the bar near 0.5, and the range leaves room for
        // frame rounding.
        Assert.InRange(rig.Overlay.ProgressFill.Fill, 0.4f, 0.6f);
        // The count is taken before the skip, so an equal count afterwards shows that closing
        // requested nothing.
        var loads = rig.Network.Loads.Count;
        rig.Host.ClickOn(rig.Overlay.CloseButton);
        rig.Host.RunSeconds(2f);

        Assert.Equal(0, rig.Prefs("Monedas"));
        Assert.Equal(loads, rig.Network.Loads.Count);
        ads.ShowRewardBasedVideo();
        Assert.Contains("Reward based video ad is not ready yet", rig.Info);
    }
}
