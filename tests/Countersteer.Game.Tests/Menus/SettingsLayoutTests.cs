using System.Numerics;
using Countersteer.Ads;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class SettingsLayoutTests
{
    /// <summary>Every window size the settings offer (and a taller screen): the settings window ends above the banner strip.</summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    public void TheSettingsWindowStaysClearOfTheBannerAtEverySize(int width, int height)
    {
        var rig = new MainMenuRig();
        rig.Host.Input.ScreenSize = new Vector2(width, height);
        rig.Open();
        var menu = rig.Menu;
        rig.Click("SettingsButton");
        rig.Host.RunSeconds(0.6f);
        Assert.Same(menu.SettingsWindow, rig.Controller.CurrentWindow);
        var panel = menu.SettingsWindow!.SceneObject.FindChild("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
        var scale = Math.Min(width / 1280f, height / 720f);
        var bannerTop = height - BannerStrip.Height * scale;
        Assert.True(panel.Y >= 0f && panel.Y + panel.Height <= bannerTop, $"at {width}×{height} the window spans {panel.Y:F0}–{panel.Y + panel.Height:F0}, the banner starts at {bannerTop:F0}");
    }
}
