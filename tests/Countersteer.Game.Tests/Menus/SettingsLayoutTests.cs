using System.Numerics;
using Countersteer.Ads;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Tracks;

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
        // Back stands apart from the rows above it, not pressed against the last one.
        var window = menu.SettingsWindow.SceneObject.FindChild("Panel")!;
        var rows = window.FindChild("SettingsPanel")!.GetComponent<RectTransform>()!.ScreenRect;
        var back = window.FindChild("BackButton")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(back.Y - (rows.Y + rows.Height) >= 12f * scale, $"at {width}×{height} Back starts {back.Y - (rows.Y + rows.Height):F1} below the rows");
    }

    /// <summary>
    /// The track list at the same sizes: its window ends above the banner strip, and every lock badge
    /// lies wholly on its card's picture, in from the corner, over a picture element of the picture's
    /// own shape (the picture is fitted to keep its shape, so a wider element would leave the badge
    /// hanging over the picture's edge).
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    public void TheTrackListStaysClearOfTheBannerAndItsBadgesSitOnThePictures(int width, int height)
    {
        var rig = new GarageRig();
        rig.Host.Input.ScreenSize = new Vector2(width, height);
        rig.Host.RunSeconds(0.2f);
        var panel = rig.Tracks.SceneObject.FindChild("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
        var scale = Math.Min(width / 1280f, height / 720f);
        var bannerTop = height - BannerStrip.Height * scale;
        Assert.True(panel.Y >= 0f && panel.Y + panel.Height <= bannerTop, $"at {width}×{height} the track list spans {panel.Y:F0}–{panel.Y + panel.Height:F0}, the banner starts at {bannerTop:F0}");

        var locked = rig.Tracks.Cards.Where(c => c.Track is { IsUnlocked: false }).ToList();
        Assert.NotEmpty(locked);
        foreach (var card in locked)
        {
            Assert.True(card.LockBadge!.ActiveInHierarchy, $"{card.Track!.Name} is locked but shows no badge");
            var picture = card.Icon!.Rect().ScreenRect;
            var badge = card.LockBadge.GetComponent<RectTransform>()!.ScreenRect;
            Assert.Equal((float)TrackLayoutImage.IconWidth / TrackLayoutImage.IconHeight, picture.Width / picture.Height, 2);
            var inset = 2f * scale;
            Assert.True(badge.X >= picture.X + inset && badge.Y >= picture.Y + inset
                && badge.X + badge.Width <= picture.X + picture.Width - inset && badge.Y + badge.Height <= picture.Y + picture.Height - inset,
                $"at {width}×{height} {card.Track.Name}'s badge {badge} is not on its picture {picture}");
        }
    }
}
