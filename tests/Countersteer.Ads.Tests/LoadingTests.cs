/*
 * Checks how adverts load on a test network and how their notifications reach handlers. Each test
 * creates its own network, attaches handlers before calling Load, where it needs them, and moves
 * time with Advance instead of sleeping. With inline dispatch the results can be asserted straight
 * after Advance; the worker-thread test has to wait for the notifications first.
 */
namespace Countersteer.Ads.Tests;

public sealed class LoadingTests
{
    /// <summary>
    /// A null failure marks the row that must succeed. A failure rate of 1.0 makes the load of a
    /// valid unit fail, and 0.0 leaves only the unit itself to decide.
    /// </summary>
    [Theory]
    [InlineData(TestNetwork.FullScreenUnit, 0.0, null)]
    [InlineData("no-such-unit", 0.0, "Unknown ad unit 'no-such-unit'")]
    [InlineData("", 0.0, "Unknown ad unit ''")]
    [InlineData(TestNetwork.BannerUnit, 0.0, "Ad unit 'banner' serves Banner adverts, not FullScreen")]
    [InlineData(TestNetwork.FullScreenUnit, 1.0, "No advert to show right now")]
    public void ALoadSucceedsOnlyForAKnownUnitOfItsFormatAndAfterItsDelay(string unit, double failureRate, string? failure)
    {
        using var network = TestNetwork.Create(new AdSettings { InlineDispatch = true, FailureRate = failureRate, LoadDelaySeconds = 1 });
        var ad = network.CreateFullScreen(unit);
        var ready = 0;
        string? message = null;
        ad.Ready += (_, _) => ready++;
        ad.LoadFailed += (_, f) => message = f.Message;

        ad.Load(network.Targeting); // no initialise first: loading still works
        // At 0.9 of the 1 second the load is still pending in every row, so even an unknown unit
        // is reported only after the delay.
        network.Advance(0.9);
        Assert.False(ad.IsReady);
        Assert.True(ad.IsLoading);
        // The steps add up to exactly the delay, so the load must finish on reaching it, not
        // later.
        network.Advance(0.1);

        Assert.Equal(failure, message);
        // Ready is counted rather than flagged, so a second notification would fail the test too.
        Assert.Equal(failure is null ? 1 : 0, ready);
        Assert.Equal(failure is null, ad.IsReady);
        Assert.False(ad.IsLoading);
    }

    [Fact]
    public void EveryLoadRecordsTheAppWideTargetingAndInitialiseKeepsEveryAppId()
    {
        using var network = TestNetwork.Create(new AdSettings { InlineDispatch = true, ChildDirected = false });
        Assert.True(network.Initialise("first"));
        Assert.True(network.Initialise("second"));
        // A blank id is refused and must leave no entry in AppIds below.
        Assert.False(network.Initialise(" "));
        network.CreateFullScreen(TestNetwork.FullScreenUnit).Load(network.Targeting);
        network.BonusVideo.Load(new AdTargeting(ChildDirected: true), TestNetwork.VideoUnit);

        // Nothing has advanced the clock, so the records are made by the Load call itself. The
        // video's record carries the targeting passed to it, true, not the network's false.
        Assert.Equal(["first", "second"], network.AppIds);
        Assert.Equal(
            [new AdLoadRecord(AdFormat.FullScreen, "fs", new AdTargeting(false)), new AdLoadRecord(AdFormat.BonusVideo, "video", new AdTargeting(true))],
            network.Loads);
        Assert.Equal(new AdTargeting(true), network.BonusVideo.LastTargeting);
    }

    [Fact]
    public void NotificationsOfAManualClockRunOnTheWorkerThreadInOrder()
    {
        using var network = TestNetwork.Create(new AdSettings { LoadDelaySeconds = 0 });
        var ad = network.CreateFullScreen(TestNetwork.FullScreenUnit);
        var seen = new List<(string, int)>();
        // The handlers run on the network's thread while the list belongs to the test, hence the
        // lock.
        ad.Ready += (_, _) => { lock (seen) seen.Add(("ready", Environment.CurrentManagedThreadId)); };
        ad.Shown += (_, _) => { lock (seen) seen.Add(("shown", Environment.CurrentManagedThreadId)); };
        ad.Load(network.Targeting);
        network.Advance(0);
        // Waiting here makes sure Ready has been handled before Show adds its own notification;
        // the second wait lets the list be read without the lock.
        Assert.True(network.WaitForNotifications(TimeSpan.FromSeconds(10)));
        Assert.True(ad.Show());
        Assert.True(network.WaitForNotifications(TimeSpan.FromSeconds(10)));

        Assert.Equal(["ready", "shown"], seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Equal(network.NotificationThreadId, s.Item2));
        Assert.NotEqual(Environment.CurrentManagedThreadId, network.NotificationThreadId);
    }

    [Fact]
    public void AHandlerThatThrowsIsCountedAndTheNextOneStillRuns()
    {
        using var network = TestNetwork.Create();
        var ad = network.CreateFullScreen(TestNetwork.FullScreenUnit);
        var after = false;
        ad.Ready += (_, _) => throw new InvalidOperationException("boom");
        ad.Shown += (_, _) => after = true;
        ad.Load(network.Targeting);
        network.Advance(5);
        Assert.True(ad.Show());
        // The exception reaches neither Advance nor Show; it only raises the count, and the later
        // Shown notification is still delivered.
        Assert.Equal(1, network.HandlerFailures);
        Assert.True(after);
    }
}
