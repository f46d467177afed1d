/*
 * Follows an interstitial from a refused early show, through load, display and closing, to the
 * code that waits for it to close. The tests use AdRig's simulated clock: 0.6 s passes the 0.5 s
 * load delay, and a frame is stepped where the overlay has to catch up with the network.
 * ShowInterstitial's return value says whether an advert was shown, and cerrado turns true once
 * that advert has closed. GateStandIn combines the two in the way a waiting caller would.
 */
using System.Collections;
using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Routines;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;

namespace Countersteer.Game.Tests.Ads;

[Collection("Game statics")]
public sealed class InterstitialTests
{
    [Fact]
    public void ShowingBeforeTheLoadOnlyLogsThenTheLoadedAdvertCoversTheScreenUntilItsCloseButton()
    {
        var rig = new AdRig();
        Button? beneath = null;
        var clicks = 0;
        adCargaInterestitial? ads = null;
        rig.Load("Menu", (scene, canvas) =>
        {
            // The stretched button fills the canvas, so any click that gets through the advert's
            // cover raises the count.
            beneath = UiFactory.CreateButton(canvas, "Beneath", "Beneath");
            beneath.Rect().Stretch();
            beneath.AddBuiltInListener(() => clicks++);
            ads = scene.CreateObject("Ads").AddComponent<adCargaInterestitial>();
        });

        // Only the single frame run by Load has passed, far less than the load delay, so there is
        // nothing to show yet.
        Assert.False(ads!.ShowInterstitial());
        Assert.Contains("Interstitial is not ready yet", rig.Info);
        Assert.False(ads.cerrado);
        Assert.Equal([HouseAds.AppId], rig.Network.AppIds);

        rig.Host.RunSeconds(0.6f);
        Assert.Contains("HandleInterstitialLoaded event received", rig.Info);
        Assert.True(ads.ShowInterstitial());
        rig.Host.Step();
        Assert.Contains("HandleInterstitialOpened event received", rig.Info);
        Assert.True(rig.Overlay.IsCovering);
        // The advert covers the screen without changing the time scale, so game time goes on
        // beneath it.
        Assert.Equal(1f, rig.Runtime.Time.Scale);

        rig.Host.Click(new System.Numerics.Vector2(100, 400)); // beside the card: the cover takes it
        Assert.Equal(0, clicks);
        rig.Host.ClickOn(rig.Overlay.CloseButton);
        Assert.True(ads.cerrado);
        Assert.Contains("HandleInterstitialClosed event received", rig.Info);
        // The closing callback has already run by now, but the cover object is switched off only
        // by the next frame; without this step the button beneath could still be blocked.
        rig.Host.Step();
        Assert.False(rig.Overlay.Cover.ActiveSelf);
        rig.Host.ClickOn(beneath!);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EveryFailedLoadLogsTheNetworksMessage()
    {
        // A failure rate of 1 makes each load fail, and the 0.2 s run below outlasts the 0.1 s
        // delay, so the failure has been reported by then.
        var rig = new AdRig(new AdSettings { InlineDispatch = true, FailureRate = 1, LoadDelaySeconds = 0.1 });
        var ads = rig.LoadWith<adCargaInterestitial>();
        rig.Host.RunSeconds(0.2f);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No advert to show right now", rig.Info);
        Assert.False(ads.ShowInterstitial());
        Assert.Contains("Interstitial is not ready yet", rig.Info);
    }

    [Fact]
    public void EscapeClosesTheAdvertAndTheFollowLinkIsLogged()
    {
        var rig = new AdRig();
        var ads = rig.LoadWith<adCargaInterestitial>();
        rig.Host.RunSeconds(0.6f);
        Assert.True(ads.ShowInterstitial());
        rig.Host.Step();
        // AdVisit is looked up by name in the running scene, so the advert must already be on
        // screen and have had its frame.
        rig.Host.ClickOn(rig.Runtime.FindByName("AdVisit")!.GetComponent<Button>()!);
        Assert.Contains("HandleInterstitialLeftApplication event received", rig.Info);
        rig.Host.Tap(Engine.Input.Key.Escape);
        Assert.True(ads.cerrado);
    }

    /// <summary>A stand-in for the menu's start button: show, then open once the shown advert closed.</summary>
    private sealed class GateStandIn : Component
    {
        public adCargaInterestitial Ads = null!;
        public int Opened;

        /// <summary>
        /// The advert is asked for before the routine starts, so the routine receives a settled
        /// answer as its shown argument.
        /// </summary>
        public void Press() => StartRoutine(Gate(Ads.ShowInterstitial()));

        /// <summary>
        /// Checks every half second while a shown advert is still open. With shown false, or
        /// cerrado already true, the loop never yields and Opened rises within the Press call
        /// itself.
        /// </summary>
        private IEnumerator Gate(bool shown)
        {
            while (shown && !Ads.cerrado) yield return new WaitSeconds(0.5f);
            Opened++;
        }
    }

    [Fact]
    public void TheGateOpensAtOnceWithNoAdvertAfterTheShownOneClosesAndAtOnceOnALaterPress()
    {
        var rig = new AdRig();
        GateStandIn? gate = null;
        rig.Load("Menu", (scene, _) =>
        {
            var obj = scene.CreateObject("Menu");
            var ads = obj.AddComponent<adCargaInterestitial>();
            gate = obj.AddComponent<GateStandIn>();
            gate.Ads = ads;
        });

        gate!.Press(); // nothing loaded yet
        // No frame runs between the press and this check, which proves that the gate did not wait.
        Assert.Equal(1, gate.Opened);

        rig.Host.RunSeconds(0.6f);
        gate.Press(); // shows the advert and waits for it
        // Three seconds cover several half-second polls, and the gate has to stay shut through
        // them because the advert is still open.
        rig.Host.RunSeconds(3f);
        Assert.Equal(1, gate.Opened);
        rig.Network.CloseCovering();
        // Slightly more than one 0.5 s poll, so the routine wakes once and sees cerrado.
        rig.Host.RunSeconds(0.55f);
        Assert.Equal(2, gate.Opened);

        gate.Press(); // one advert per visit: nothing to wait for
        Assert.Equal(3, gate.Opened);
    }
}
