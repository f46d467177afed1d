namespace Countersteer.Desktop.Tests;

/// <summary>The house adverts in a real window: a full-screen advert, then a bonus video's progress bar.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests
{
    [WindowFact]
    public void TheFullScreenAdvertAndTheVideosProgressBarAreDrawnOverTheScene()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cs-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var keys = Path.Combine(folder, "keys.txt");
        File.WriteAllText(keys, "3.5 down Escape\n3.6 up Escape\n");
        var full = Path.Combine(folder, "full.png");
        var video = Path.Combine(folder, "video.png");
        var (code, _, stderr) = WindowProcess.Run("Countersteer.App.dll", "--scene", "AdsPreview", "--input-script", keys,
            "--screenshot", full, "--at", "2.5", "--screenshot", video, "--at", "6.5", "--seconds", "7",
            "--profile", Path.Combine(folder, "profile"));
        Assert.True(code == 0, $"the game exited with {code}\n{stderr}");

        var first = PixelProbe.Load(full);
        // The card's dark blue fills the middle; the headline stands out on it; the close button is white.
        var (r, g, b) = first.At(300, 580);
        Assert.True(b > r && b > 40, $"card pixel {(r, g, b)}");
        Assert.True(first.LumaVariance(440, 220, 400, 60) > 500, "no headline");
        Assert.True(first.CountNear(880, 110, 180, 40, (255, 255, 255), 20) > 1000, "no close button");

        var second = PixelProbe.Load(video);
        // The bar is filled with the accent colour from the left and still dark to the right.
        var left = second.At(260, 592);
        var right = second.At(1020, 592);
        Assert.True(left.R > 200 && left.G > 150, $"filled bar {left}");
        Assert.True(right.R < 80, $"unfilled bar {right}");
    }
}
