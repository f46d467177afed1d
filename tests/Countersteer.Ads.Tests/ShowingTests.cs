/*
 * Checks what appears on screen and which events the game receives as full-screen adverts, bonus
 * videos and banners are loaded, shown and closed. Each test builds its own network and reads the
 * result from network.Screen, the advert's state or a list of events in order. Time moves only
 * through Advance, so a load completes when the test says so; the last test instead runs on the
 * real clock and has to wait.
 */
namespace Countersteer.Ads.Tests;

public sealed class ShowingTests
{
    /// <summary>
    /// Takes one advert through two loads, the first closed by the player and the second destroyed
    /// while on screen.
    /// </summary>
    [Fact]
    public void AFullScreenAdvertShowsOncePerLoadUntilClosedAndADestroyedOneGoesQuietly()
    {
        using var network = TestNetwork.Create();
        var ad = network.CreateFullScreen(TestNetwork.FullScreenUnit);
        var events = new List<string>();
        ad.Shown += (_, _) => events.Add("shown");
        ad.AdvertiserVisited += (_, _) => events.Add("visited");
        ad.Dismissed += (_, _) => events.Add("dismissed");
        Assert.False(ad.Show()); // not loaded
        ad.Load(network.Targeting);
        network.Advance(1);

        Assert.True(ad.Show());
        // One load allows one Show. The refused call raises no event either, as the list below has
        // a single "shown" for this load.
        Assert.False(ad.Show());
        var screen = network.Screen;
        Assert.Equal((AdShowing.FullScreen, "fs", "A", true), (screen.Showing, screen.UnitId, screen.Creative, screen.CanClose));
        network.Advance(60); // with somebody at the screen it waits to be closed
        Assert.True(network.VisitAdvertiser());
        Assert.True(network.CloseCovering());
        // Nothing is left to close, and the list shows that no second "dismissed" was raised.
        Assert.False(network.CloseCovering());
        Assert.Equal(["shown", "visited", "dismissed"], events);
        Assert.Equal(AdShowing.None, network.Screen.Showing);

        ad.Load(network.Targeting);
        network.Advance(1);
        Assert.True(ad.Show());
        Assert.Equal("B", network.Screen.Creative); // the unit rotates its creatives
        ad.Destroy();
        Assert.Equal(AdShowing.None, network.Screen.Showing);
        // The list ends with the second "shown": Destroy clears the screen without raising
        // Dismissed.
        Assert.Equal(["shown", "visited", "dismissed", "shown"], events);
    }

    /// <summary>
    /// The video lasts 6 seconds, so 7 watched seconds earn the payout and 3 do not. A finished
    /// video stays open until the player closes it, unless it closes by itself, and the payout
    /// comes before the dismissal.
    /// </summary>
    [Theory]
    [InlineData(false, 7.0, false, new[] { "shown", "payout coins 10" })]
    [InlineData(false, 7.0, true, new[] { "shown", "payout coins 10", "dismissed" })]
    [InlineData(false, 3.0, true, new[] { "shown", "dismissed" })]
    [InlineData(true, 7.0, false, new[] { "shown", "payout coins 10", "dismissed" })]
    public void ABonusVideoPaysOnlyWhenWatchedToItsEnd(bool closesByItself, double watched, bool playerCloses, string[] expected)
    {
        using var network = TestNetwork.Create(new AdSettings { InlineDispatch = true, VideoSeconds = 6, CloseByItself = closesByItself });
        var video = network.BonusVideo;
        var events = new List<string>();
        video.Shown += (_, _) => events.Add("shown");
        video.PayoutEarned += (_, p) => events.Add($"payout {p.Kind} {p.Amount}");
        video.Dismissed += (_, _) => events.Add("dismissed");
        video.Load(network.Targeting, TestNetwork.VideoUnit);
        network.Advance(1);
        Assert.True(video.Show());
        network.Advance(3);
        // Three of six seconds have played: progress 0.5, compared to three decimals, with 3
        // seconds left.
        Assert.Equal(0.5f, network.Screen.Progress, 3);
        Assert.Equal(3, network.Screen.SecondsLeft);

        // Three seconds have already passed, so 7.0 advances 4 more and 3.0 advances none.
        network.Advance(watched - 3);
        if (playerCloses) network.CloseCovering();

        Assert.Equal(expected, events);
        Assert.False(video.IsReady); // one view per load
    }

    [Fact]
    public void AnAdvertOnScreenKeepsItsCreativeWhileTheNextOneLoads()
    {
        // Built directly so that the unit has two known creatives and a load takes half a second,
        // well within the video.
        using var network = new AdNetwork(new AdSettings { InlineDispatch = true, VideoSeconds = 6, LoadDelaySeconds = 0.5 });
        network.AddUnit(new AdUnit(TestNetwork.VideoUnit, AdFormat.BonusVideo, ["Kestrel", "Hammerhead"]));
        var video = network.BonusVideo;
        video.Load(network.Targeting, TestNetwork.VideoUnit);
        network.Advance(1);
        Assert.True(video.Show());
        Assert.Equal("Kestrel", network.Screen.Creative);
        // The game asks for the next video while this one plays; it arrives half way through.
        video.Load(network.Targeting, TestNetwork.VideoUnit);
        network.Advance(3);
        Assert.True(video.IsReady);
        Assert.Equal("Kestrel", network.Screen.Creative);
        // 3 + 4 = 7 seconds is past the end of the video, yet it still holds the screen with its
        // first creative.
        network.Advance(4);
        Assert.Equal("Kestrel", network.Screen.Creative);
        network.CloseCovering();
        // The second video is loaded but does not come up by itself.
        Assert.Null(network.Screen.Creative);
    }

    [Fact]
    public void ABannerMayBeShownAndHiddenBeforeItLoadsAndKeepsItsCreativeThroughAReload()
    {
        using var network = TestNetwork.Create();
        var banner = network.CreateBanner(TestNetwork.BannerUnit);
        Assert.True(banner.IsShown); // a new banner shows as soon as it has something
        // IsShown is the wish and IsOnScreen the outcome: the hidden banner loads but stays off
        // the screen until Show, which then needs no further Advance.
        banner.Hide();
        banner.Load(network.Targeting);
        network.Advance(1);
        Assert.False(banner.IsOnScreen);
        Assert.Equal(0, network.Screen.VisibleBanners);
        banner.Show();
        Assert.Equal(("One", 1), (network.Screen.BannerCreative, network.Screen.VisibleBanners));

        banner.Load(network.Targeting);
        // The old creative stays up while the new one loads, so the banner never goes blank in
        // between.
        Assert.Equal("One", network.Screen.BannerCreative);
        network.Advance(1);
        Assert.Equal("Two", network.Screen.BannerCreative);

        banner.Destroy();
        Assert.Equal((null, 0, 0), (network.Screen.BannerCreative, network.Screen.VisibleBanners, network.LiveBanners));
    }

    [Fact]
    public void AWallClockNetworkLoadsByItselfOnItsOwnThread()
    {
        using var network = TestNetwork.Create(new AdSettings { ManualClock = false, LoadDelaySeconds = 0 });
        var ad = network.CreateFullScreen(TestNetwork.FullScreenUnit);
        var thread = -1;
        using var ready = new ManualResetEventSlim();
        // The thread id is stored before the event is set, so the test reads it only once it is
        // there.
        ad.Ready += (_, _) => { thread = Environment.CurrentManagedThreadId; ready.Set(); };
        ad.Load(network.Targeting);
        Assert.True(ready.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(network.NotificationThreadId, thread);
        // Only a network with a manual clock can be advanced by hand.
        Assert.Throws<InvalidOperationException>(() => network.Advance(1));
    }
}
