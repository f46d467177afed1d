using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.Desktop.Tests;

/// <summary>The lowest quality draws the world smaller and stretches it over the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PictureScaleTests
{
    [WindowFact]
    public void TheStretchedPictureMatchesTheFullSizeOneAcrossTheWindow()
    {
        var (folder, result) = WindowProbe.Run("picture-scale");
        var full = PixelProbe.Load(Path.Combine(folder, "full.png"));
        var stretched = PixelProbe.Load(Path.Combine(folder, "stretched.png"));
        Assert.Contains(result, line => line == "scale 0.67");

        // Softer edges only: a picture flipped, shifted or covering part of the window differs by far more.
        foreach (var (x, y) in new[] { (0, 0), (640, 0), (0, 360), (640, 360) })
        {
            var difference = full.MeanDifference(stretched, x, y, 640, 360);
            Assert.True(difference < 6, $"the quarter at {x},{y} differs by {difference:F1}");
        }
    }

    /// <summary>The static test scene at the highest level, then at the lowest, drawn in the probe process.</summary>
    internal static void DrawBothScales(string folder, List<string> result)
    {
        var runtime = new Runtime();
        runtime.Quality.Level = 2;
        TestWorld.Register(runtime);
        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false });
        var loop = new GameLoop(runtime, backend) { MaxFrames = 60 };
        loop.AfterEachFrame(rt =>
        {
            if (rt.Time.FrameCount == 20) backend.CaptureFrame(Path.Combine(folder, "full.png"));
            if (rt.Time.FrameCount == 30) rt.Quality.Level = 0;
            if (rt.Time.FrameCount == 40)
            {
                backend.CaptureFrame(Path.Combine(folder, "stretched.png"));
                result.Add($"scale {rt.Quality.RenderScale:0.##}");
            }
        });
        runtime.Scenes.Load(TestWorld.SceneName);
        loop.Run();
    }
}
