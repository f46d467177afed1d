/*
 * Checks the pixel sources used for drawing: an image painted in memory, a texture whose pixels
 * are made on first reading, and images that the resource store builds from a registered function.
 * Counters inside the paint and factory functions show how often each one runs.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Tests.Rendering;

public sealed class PixelImageTests
{
    [Fact]
    public void PixelsAreStoredAsRgbaRowsAndRepaintsAreCounted()
    {
        var image = new PixelImage(3, 2);
        image.Set(2, 1, new Color(1f, 0.5f, 0f, 1f));
        image.Set(5, 5, Color.White); // outside: ignored

        // Pixel (2, 1) of a 3-wide image starts at byte (1 × 3 + 2) × 4 = 20. The half value 0.5 ×
        // 255 = 127.5 is stored as 128.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, image.Pixels[20..24]);
        Assert.Equal(Color.Clear, image.Get(0, 0));
        // Set leaves the revision alone; MarkChanged raises it, so many edits can count as one
        // repaint.
        Assert.Equal(0, image.Revision);
        image.MarkChanged();
        Assert.Equal(1, image.Revision);
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 4));
    }

    [Fact]
    public void ATexturePaintedOnDemandPaintsOnceWhenFirstReadAndAWrongSizeIsRefusedThen()
    {
        var paints = 0;
        var texture = new SurfaceTexture(2, 1, () => { paints++; return [1, 2, 3, 4, 5, 6, 7, 8]; }, "lazy");
        // Asking IsPainted must not trigger the painting itself.
        Assert.Equal((0, false), (paints, texture.IsPainted));
        Assert.Equal(5, texture.Pixels[4]);
        Assert.Equal(8, texture.Pixels[7]);
        Assert.Equal((1, true), (paints, texture.IsPainted));

        // Four pixels need 16 bytes and the painter gives 3. Construction succeeds, and the size
        // is checked when Pixels is read.
        var wrong = new SurfaceTexture(2, 2, () => new byte[3], "short");
        Assert.Throws<ArgumentException>(() => wrong.Pixels);
    }

    [Fact]
    public void AnImageRegisteredUnderASpriteIdIsFoundQuietlyAndAnUnknownIdIsNot()
    {
        var host = new HeadlessHost();
        var resources = host.Runtime.Resources;
        var made = 0;
        resources.Register("Track01Icon", () =>
        {
            made++;
            return new PixelImage(4, 4);
        });

        Assert.True(resources.TryLoad<PixelImage>("Track01Icon", out var first));
        Assert.True(resources.TryLoad<PixelImage>("Track01Icon", out var again));
        Assert.Same(first, again);
        Assert.Equal(1, made);
        Assert.False(resources.TryLoad<PixelImage>("NoSuchIcon", out var none));
        Assert.Null(none);
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
    }
}
