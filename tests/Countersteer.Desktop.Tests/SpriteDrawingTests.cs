/*
 * Checks that a UI image is drawn with the pixels of the picture its sprite id names. The test
 * starts a probe process, which runs DrawSprite to register the picture and scene, run the loop
 * and save a screenshot; the test then samples one pixel in each half. The two sides share no
 * memory, only the screenshot's file name, which must be the same in both.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;

namespace Countersteer.Desktop.Tests;

/// <summary>A UI image whose sprite id names a code-made picture shows the picture, not a plain rectangle.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteDrawingTests
{
    [WindowFact]
    public void ASpriteIdDrawsItsPixels()
    {
        var (folder, _) = WindowProbe.Run("sprite");
        var shot = Path.Combine(folder, "sprite.png");

        Assert.True(File.Exists(shot), "the screenshot was written");
        var probe = PixelProbe.Load(shot);
        // The image covers x 200 to 600 and y 200 to 400, so its halves meet at x = 400. Both
        // samples lie 60 pixels in from an outer edge, well clear of that seam.
        var (r, _, b) = probe.At(260, 300);
        Assert.True(r > 200 && b < 60, $"left half not red: {r},{b}");
        (r, _, b) = probe.At(540, 300);
        Assert.True(b > 200 && r < 60, $"right half not blue: {r},{b}");
    }

    /// <summary>The scene the test looks at, drawn in the probe process: one frame with the two-colour sprite.</summary>
    internal static void DrawSprite(string folder, List<string> result)
    {
        var shot = Path.Combine(folder, "sprite.png");

        var runtime = new Runtime();
        // Left half red, right half blue.
        runtime.Resources.Register("Halves", () =>
        {
            var image = new PixelImage(8, 8);
            for (var y = 0; y < 8; y++)
                for (var x = 0; x < 8; x++) image.Set(x, y, x < 4 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
            return image;
        });
        runtime.Scenes.Register("sprite", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var picture = UiFactory.CreateImage(canvas.SceneObject, "Picture", Color.White);
            // Must equal the name the picture is registered under above.
            picture.Sprite = "Halves";
            picture.Rect().Place(Vector2.Zero, new Vector2(200f, 200f), new Vector2(400f, 200f));
        });
        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false });
        // The limit must stay above 10, the frame on which the screenshot is asked for.
        var loop = new GameLoop(runtime, backend) { MaxFrames = 12 };
        loop.AfterEachFrame(rt =>
        {
            if (rt.Time.FrameCount == 10) backend.CaptureFrame(shot);
        });
        runtime.Scenes.Load("sprite");
        loop.Run();
    }
}
