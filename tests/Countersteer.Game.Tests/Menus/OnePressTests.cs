using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Game.Menus;
using Countersteer.Game.Tests.Ads;
using Countersteer.Kit;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Tests.Menus;

/// <summary>A press is taken by the top-most thing that wants it, and by nothing under it.</summary>
[Collection("Game statics")]
public sealed class OnePressTests
{
    [Fact]
    public void EscapeOnTheFullScreenAdvertClosesItAndAsksNothingAboutQuitting()
    {
        var rig = new MainMenuRig().Open();
        var menu = rig.Menu;
        Assert.True(rig.Host.RunUntil(() => menu.AnuncioInterestitial!.interstitial!.IsReady, 120));
        rig.Click("SingleRaceButton");
        rig.Host.RunSeconds(1.2f); // past the advert's wait before it may close
        var overlay = AdOverlay.Ensure(rig.Runtime);
        Assert.True(overlay.IsCovering);

        rig.Host.Tap(Key.Escape);
        rig.Host.RunSeconds(0.6f);
        Assert.False(overlay.IsCovering);
        Assert.Null(rig.Runtime.FindComponent<MessageBox>());
        // The advert closing opened what it stood before, and nothing went back from it.
        Assert.Same(menu.SelectTrackWindow, rig.Controller.CurrentWindow);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.G)]
    public void AKeyPressedWhileChoosingAKeyIsTheChoosersAlone(Key press)
    {
        var rig = new MainMenuRig().Open();
        var menu = rig.Menu;
        rig.Click("SettingsButton");
        rig.Host.RunSeconds(0.6f);
        Assert.Same(menu.SettingsWindow, rig.Controller.CurrentWindow);
        var panel = rig.Runtime.FindComponent<SettingsPanel>()!;
        var camera = KeyBindings.KeyFor(DriveAction.Camera);
        rig.Host.ClickOn(rig.Runtime.FindByName("KeyCameraButton")!.GetComponent<Button>()!);
        Assert.Equal(DriveAction.Camera, panel.WaitingFor);

        rig.Host.Tap(press);
        rig.Host.RunSeconds(0.6f);
        Assert.Null(panel.WaitingFor);
        Assert.Equal(press == Key.Escape ? camera : press, KeyBindings.KeyFor(DriveAction.Camera));
        // Escape kept the old key and did nothing more: the settings window is still open.
        Assert.Same(menu.SettingsWindow, rig.Controller.CurrentWindow);
        Assert.Null(rig.Runtime.FindComponent<MessageBox>());
        rig.Host.Tap(Key.Escape);
        rig.Host.RunSeconds(0.6f);
        Assert.Same(menu, rig.Controller.CurrentWindow);
    }

    [Fact]
    public void KeysPressedOverACoveringAdvertNeverReachWhatIsUnderIt()
    {
        var rig = new AdRig();
        Listener? under = null;
        rig.Load("Under", (scene, _) =>
        {
            scene.CreateObject("Ads").AddComponent<adCargaInterestitial>();
            under = scene.CreateObject("Under").AddComponent<Listener>();
        });
        var ads = rig.Runtime.FindComponent<adCargaInterestitial>()!;
        rig.Host.RunSeconds(0.6f);
        Assert.True(ads.ShowInterstitial());
        rig.Host.Step();
        foreach (var key in new[] { Key.Return, Key.Right, Key.C, Key.Space })
        {
            rig.Host.Tap(key);
            rig.Host.TapWithinFrame(key);
        }
        rig.Host.TapPad(PadButton.South);
        Assert.Equal(0, under!.Presses);
        Assert.True(rig.Overlay.IsCovering);

        rig.Host.Tap(Key.Escape);
        Assert.False(rig.Overlay.IsCovering);
        Assert.Equal(0, under.Presses); // the Escape that closed it, down and up, was the advert's
        rig.Host.Tap(Key.Right);
        Assert.Equal(1, under.Presses);
    }

    /// <summary>Stands in for a window that acts on keys as they go down or come up.</summary>
    private sealed class Listener : Component
    {
        public int Presses;

        protected override void OnFrame()
        {
            foreach (var key in new[] { Key.Return, Key.Right, Key.C, Key.Space })
                if (Input.WentDown(key)) Presses++;
            if (Input.WasReleased(Key.Escape) || Input.PadWentDown(PadButton.South)) Presses++;
        }
    }
}
