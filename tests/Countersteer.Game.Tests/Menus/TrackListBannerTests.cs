using System.Numerics;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Game.Menus;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class TrackListBannerTests
{
    /// <summary>
    /// The timed small banner takes the strip while the track list is open, clear of every button at
    /// each window size the settings offer; it keeps its schedule (off 40 s in, on again 80 s in) and goes with the window.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1024, 576)]
    [InlineData(1152, 648)]
    [InlineData(1280, 720)]
    public void TheTrackListShowsTheTimedBannerClearOfItsButtons(int width, int height)
    {
        var rig = new MainMenuRig();
        rig.Host.Input.ScreenSize = new Vector2(width, height);
        rig.Open();
        rig.Click("SingleRaceButton");
        rig.Host.RunSeconds(2.5f);
        var tracks = Assert.IsType<TrackSelectPanel>(rig.Controller.CurrentWindow);
        var timed = tracks.SceneObject.GetComponent<AdCargaBannerPeque>()!;
        Assert.True(timed.bannerView!.IsOnScreen);
        Assert.Equal(timed.bannerView.Creative, rig.Network.Screen.BannerCreative);

        var overlay = AdOverlay.Ensure(rig.Runtime);
        Assert.True(overlay.BannerObject.ActiveInHierarchy);
        var banner = overlay.BannerObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(banner.Y + banner.Height <= height + 0.5f && banner.Width < width, $"the banner spans {banner}");
        var buttons = new List<Button>();
        tracks.SceneObject.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            var overlaps = r.X < banner.X + banner.Width && banner.X < r.X + r.Width && r.Y < banner.Y + banner.Height && banner.Y < r.Y + r.Height;
            Assert.False(overlaps, $"at {width}×{height} {button.Name} ({r}) meets the banner ({banner})");
        }

        rig.Host.RunSeconds(36f);
        Assert.True(timed.bannerView.IsOnScreen);
        rig.Host.RunSeconds(2f);
        Assert.False(timed.bannerView.IsShown); // the schedule's first hide, 40 s in
        rig.Host.RunSeconds(40f);
        Assert.True(timed.bannerView.IsOnScreen); // and its next show, 80 s in

        rig.Click("BackButton");
        rig.Host.RunSeconds(0.6f);
        Assert.False(timed.bannerView.IsShown); // it goes with the window, the menu's own banner stays
        Assert.Equal(1, rig.Network.Screen.VisibleBanners);
    }
}
