using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.Desktop.Tests;

/// <summary>The driver's own shadow comparison draws the shadows the shaders' four-texel filter does.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowFilterTests
{
    [WindowFact]
    public void TheDriversShadowFilterMatchesTheShadersOwn()
    {
        var (driverFolder, driverResult) = WindowProbe.Run("shadows-driver");
        var (shaderFolder, shaderResult) = WindowProbe.Run("shadows-shader");
        Assert.Contains("shadows on", driverResult);
        Assert.Contains("shadows on", shaderResult);
        var driver = PixelProbe.Load(Path.Combine(driverFolder, "shadows.png"));
        var shader = PixelProbe.Load(Path.Combine(shaderFolder, "shadows.png"));

        // The boxes and their shadows sit in the middle of the view. A comparison left off, or made the
        // wrong way round, lights or darkens whole shadows; rounding moves a few edge pixels by a step.
        var (x, y, w, h) = (320, 180, 640, 360);
        var shadowed = shader.LumaVariance(x, y, w, h);
        Assert.True(shadowed > 150, $"the middle of the view looks flat (brightness variance {shadowed:F0})");
        var difference = driver.MeanDifference(shader, x, y, w, h);
        Assert.True(difference < 0.5, $"the shadows differ between the two filters (mean difference {difference:F2})");
    }

    /// <summary>The static test scene at the highest level, with the driver's filter or without it.</summary>
    internal static void Draw(string folder, List<string> result, bool driverFilter)
    {
        var runtime = new Runtime();
        runtime.Quality.Level = 2;
        TestWorld.Register(runtime);
        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false, DriverShadowFilter = driverFilter });
        var loop = new GameLoop(runtime, backend) { MaxFrames = 30 };
        loop.AfterEachFrame(rt =>
        {
            if (rt.Time.FrameCount != 20) return;
            backend.CaptureFrame(Path.Combine(folder, "shadows.png"));
            result.Add(backend.ShadowsDrawn ? "shadows on" : "shadows off");
        });
        runtime.Scenes.Load(TestWorld.SceneName);
        loop.Run();
    }
}
