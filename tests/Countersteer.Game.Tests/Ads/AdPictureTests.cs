using Countersteer.Engine.Rendering;
using Countersteer.Game.Ads;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Content;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Ads;

[Collection("Game statics")]
public sealed class AdPictureTests
{
    /// <summary>Every house creative shows a picture of what it advertises, and a car's is the car in its showroom paint.</summary>
    [Fact]
    public void EachCreativeHasAPictureAndACarsIsTheCarItself()
    {
        var host = TestHost.Start(attach: GameContent.Register);
        foreach (var creative in HouseAds.Creatives)
        {
            var id = AdOverlay.PictureOf(creative.Name);
            Assert.True(id is not null, $"no picture for '{creative.Name}'");
            Assert.NotNull(host.Runtime.Resources.Load<PixelImage>(id));
        }
        Assert.Equal(CarPicture.Id("Car01"), AdOverlay.PictureOf("Kestrel"));

        var picture = host.Runtime.Resources.Load<PixelImage>(CarPicture.Id("Car01"))!;
        Assert.Equal((CarPicture.Width, CarPicture.Height), (picture.Width, picture.Height));
        int covered = 0, red = 0;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.Get(x, y);
                if (c.A < 0.5f) continue;
                covered++;
                if (c.R > 0.35f && c.R > c.G * 2.5f && c.R > c.B * 2.5f) red++;
            }
        // The car fills much of the frame, most of what shows is its red paint, and the corners are clear.
        Assert.True(covered > picture.Width * picture.Height / 4, $"only {covered} pixels drawn");
        Assert.True(red > covered / 3, $"{red} of {covered} drawn pixels are the car's red");
        Assert.Equal(0f, picture.Get(0, 0).A);
        Assert.Equal(0f, picture.Get(picture.Width - 1, 0).A);
    }
}
