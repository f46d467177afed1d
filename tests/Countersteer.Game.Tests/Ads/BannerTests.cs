/*
 * Runs the game's banner components on AdRig, a headless host with a deterministic ad network, and
 * checks what is on screen, what was logged and which requests the network recorded. Time is
 * simulated: a test steps the host past the load delay its rig was given, then looks at the
 * result. Each rig installs its own network as the current one through AdNetwork.Use, and
 * AdsManager.manager is static too, so the class belongs to the "Game statics" collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using System.Reflection;
using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Game.Ads;

namespace Countersteer.Game.Tests.Ads;

[Collection("Game statics")]
public sealed class BannerTests
{
    /// <summary>
    /// Reaches the non-public method by its name as a string, so renaming cambiabanner compiles but
    /// makes GetMethod return null and the tests using this throw.
    /// </summary>
    private static void Cambiabanner(SmallBannerAd banner) =>
        typeof(SmallBannerAd).GetMethod("cambiabanner", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(banner, null);

    [Fact]
    public void TheSmallBannerShowsAtTwentyAndEveryMinuteAfterAndHidesAtFortyAndEveryMinuteAfter()
    {
        var rig = new AdRig(frameTime: 0.1f);
        var banner = rig.LoadWith<AdCargaBannerPeque>();
        var activated = rig.Runtime.Time.Now; // the frame that ran its first step
        rig.Host.RunSeconds(1f);
        Assert.True(banner.bannerView!.IsOnScreen); // fresh banners show
        Assert.Equal(HouseAds.SmallBannerUnit, banner.adUnitId);
        Assert.Equal([HouseAds.SmallBannerAppId], rig.Network.AppIds);
        Assert.Contains("CARGADO BANNER", rig.Info);

        // Hiding the fresh banner first means that the true expected at 20 can come only from the
        // timed switch, not from the load.
        banner.HideBanner();
        var seen = new List<(double, bool)>();
        foreach (var at in new[] { 19.5, 20, 30, 39.5, 40, 50, 79.5, 80, 90, 99.5, 100, 110 })
        {
            // The small slack absorbs rounding in the summed 0.1 s frames; without it a frame
            // meant to land on 20 could fall just short and the sample would be taken one frame
            // late.
            rig.Host.RunUntil(() => rig.Runtime.Time.Now >= activated + at - 1e-6);
            seen.Add((at, banner.bannerView.IsOnScreen));
        }
        // The banner shows at 20 and 80 and hides at 40 and 100. The samples half a second before
        // each switch pin the change to that half second.
        Assert.Equal([(19.5, false), (20, true), (30, true), (39.5, true), (40, false), (50, false),
            (79.5, false), (80, true), (90, true), (99.5, true), (100, false), (110, false)], seen);
    }

    [Fact]
    public void AFailedLoadLogsTheNetworksMessageAndNeverTheLoadedLine()
    {
        // A failure rate of 1 makes each load fail, and each 0.2 s run outlasts the 0.1 s delay,
        // so the first load and the one Cambio starts have both reported by the time the log is
        // read.
        var rig = new AdRig(new AdSettings { InlineDispatch = true, FailureRate = 1, LoadDelaySeconds = 0.1 });
        var banner = rig.LoadWith<AdCargaBanner>();
        rig.Host.RunSeconds(0.2f);
        banner.Cambio();
        rig.Host.RunSeconds(0.2f);

        Assert.Equal(2, rig.Info.Count(l => l == "Banner failed to load with message: No advert to show right now"));
        Assert.DoesNotContain("CARGADO BANNER", rig.Info);
        Assert.False(banner.bannerView!.IsOnScreen);
    }

    [Fact]
    public void CambiabannerShowsThenHidesAndLeavesMostrandoInStep()
    {
        var rig = new AdRig();
        var banner = rig.LoadWith<AdCargaBannerPeque2>();
        rig.Host.RunSeconds(0.6f);
        // Starts from a hidden banner, so the first call has to show it and the second has to hide
        // it again.
        banner.HideBanner();
        Cambiabanner(banner);
        Assert.True(banner.mostrando);
        Assert.True(banner.bannerView!.IsOnScreen);
        Cambiabanner(banner);
        Assert.False(banner.mostrando);
        Assert.False(banner.bannerView.IsOnScreen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryRequestAndReloadCarriesTheOneAppWideAudienceSetting(bool childDirected)
    {
        var rig = new AdRig(new AdSettings { InlineDispatch = true, LoadDelaySeconds = 0.5, ChildDirected = childDirected });
        BannerAd? big = null;
        rig.Load("Menu", (scene, _) =>
        {
            var obj = scene.CreateObject("Ads");
            big = obj.AddComponent<AdCargaBanner>();
            obj.AddComponent<AdCargaBannerPeque>();
            obj.AddComponent<AdCargaBannerPeque2>();
            obj.AddComponent<adCargaInterestitial>();
            obj.AddComponent<AdCargaRewarded>();
            obj.AddComponent<AdsManager>();
        });
        rig.Host.RunSeconds(0.6f);
        // Reloads after the first round has finished. Six components and this one reload account
        // for the seven loads counted below.
        big!.Cambio();

        var loads = rig.Network.Loads;
        Assert.Equal(7, loads.Count);
        Assert.All(loads, l => Assert.Equal(childDirected, l.Targeting.ChildDirected));
        Assert.Equal(new AdTargeting(childDirected), big.bannerView!.LastTargeting);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstSurvivesSceneLoadsWithAnUnfilledBanner()
    {
        var rig = new AdRig();
        // The two scenes need different names: AdRig.Load registers a builder only for a name it
        // has not seen. Loading the second scene also puts the first manager's survival to the
        // test.
        var first = rig.LoadWith<AdsManager>("First");
        var second = rig.LoadWith<AdsManager>("Second");
        rig.Host.Step();

        Assert.Same(first, AdsManager.manager);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(rig.Runtime.Scenes.Survivors, first.SceneObject.Scene);
        rig.Host.RunSeconds(0.6f);
        // Still a single placeholder request after 0.6 s, so the manager that destroyed itself
        // added none of its own.
        Assert.Single(rig.Network.Loads, l => l.UnitId == HouseAds.PlaceholderUnit);
        Assert.Equal(0, rig.Network.Screen.VisibleBanners); // the placeholder never fills
    }

    [Fact]
    public void TenVisitsOfAMenuSceneLeaveOneBannerOneInterstitialAndOneRewardSubscription()
    {
        var rig = new AdRig(new AdSettings { InlineDispatch = true, LoadDelaySeconds = 0.5, VideoSeconds = 2, CloseByItself = true });
        // These stay outside the loop because the scene builder is registered on the first visit
        // only. Later visits run that same closure, so variables declared inside the loop would
        // never receive the later components.
        AdCargaRewarded? rewarded = null;
        adCargaInterestitial? gate = null;
        var interstitials = new List<FullScreenAd>();
        for (var visit = 0; visit < 10; visit++)
        {
            rig.Load("Menu", (scene, _) =>
            {
                var obj = scene.CreateObject("Ads");
                obj.AddComponent<AdCargaBanner>();
                gate = obj.AddComponent<adCargaInterestitial>();
                rewarded = obj.AddComponent<AdCargaRewarded>();
            });
            rig.Host.RunSeconds(0.6f);
            interstitials.Add(gate!.interstitial!);
        }

        // Each visit's interstitial is destroyed by a later visit, so only the tenth is left
        // alive.
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, true, false }, interstitials.Select(i => i.IsDestroyed));
        Assert.Equal(1, rig.Network.LiveBanners);
        Assert.Equal(1, rig.Network.Screen.VisibleBanners);
        Assert.True(rig.Overlay.BannerObject.ActiveSelf);
        rewarded!.clickOro();
        rewarded.ShowRewardBasedVideo();
        // Just longer than the 2 s video, so the reward has been paid by the time the coins are
        // read. A subscription left from an earlier visit would pay again and lift the total above
        // 10.
        rig.Host.RunSeconds(2.1f);
        Assert.Equal(10, rig.Prefs("Monedas"));
    }
}
