/*
 * Checks the track pictures in two ways: the drawing, on a hand-made rectangular loop whose pixels
 * are sampled, and the registration of an icon for each configured track, through a menu rig's
 * resources. The drawing test relies on ToImage and Line using the same pixel coordinates as the
 * rendered image.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Tests.Menus;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class TrackLayoutImageTests
{
    private static readonly Color Road = new(0f, 0f, 1f);
    private static readonly Color Ground = new(0f, 1f, 0f);

    [Fact]
    public void TheLoopFitsInsideTheMarginsWithNorthUpAndTheRoadOnItsCentreLine()
    {
        // A 200 × 100 m loop, east-west long.
        Vector2[] square = [new(0f, 0f), new(200f, 0f), new(200f, 100f), new(0f, 100f)];
        var picture = new TrackLayoutImage(square, 256, 160, margin: 10f);
        var image = picture.Render(Road, Ground, roadPixels: 6f);

        foreach (var p in picture.Line)
        {
            // The limits are the margin with half a pixel of slack: 10 - 0.5 = 9.5 on the near
            // sides, 256 - 10 + 0.5 = 246.5 and 160 - 10 + 0.5 = 150.5 on the far ones.
            Assert.InRange(p.X, 9.5f, 246.5f);
            Assert.InRange(p.Y, 9.5f, 150.5f);
        }
        // Further north is further up the picture.
        Assert.True(picture.ToImage(new Vector2(100f, 100f)).Y < picture.ToImage(new Vector2(100f, 0f)).Y);
        var onRoad = picture.Line[picture.Line.Length / 3];
        Assert.Equal(Road, image.Get((int)onRoad.X, (int)onRoad.Y));
        Assert.Equal(Ground, image.Get(128, 80)); // the infield
        Assert.Equal(Ground, image.Get(1, 1));
    }

    [Fact]
    public void EveryTracksIconIsRegisteredUnderItsSettingsName()
    {
        var rig = new MenuRig();
        foreach (var track in Kit.SettingsAccess.GameSettings.Tracks)
        {
            Assert.True(rig.Runtime.Resources.TryLoad<PixelImage>(track.TrackIconName!, out var icon), track.Name);
            Assert.Equal((TrackLayoutImage.IconWidth, TrackLayoutImage.IconHeight), (icon!.Width, icon.Height));
        }
    }
}
