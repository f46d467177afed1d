namespace Countersteer.Desktop.Tests;

/// <summary>The real game in a window: run it, save a frame, look at the pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests
{
    [WindowFact]
    public void TheSandboxDrawsItsLitSceneAndItsPanelText()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cs-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "sandbox.png");
        var last = Path.Combine(folder, "last.png");
        var (code, stdout, stderr) = WindowProcess.Run("Countersteer.App.dll", "--scene", "Sandbox", "--screenshot", shot, "--at", "2", "--seconds", "3",
            "--screenshot", last, "--at", "3", "--report", "--profile", Path.Combine(folder, "profile"));
        Assert.True(code == 0, $"the game exited with {code}\n{stderr}");
        Assert.True(File.Exists(last), "the shot due at the stop time was not written");
        Assert.Contains("\"frames\":", stdout);
        var frame = PixelProbe.Load(shot);
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        Assert.True(frame.LumaVariance() > 200, "the frame is blank");
        // The panel's title sits on its dark background: the text must stand out from it.
        var title = frame.LumaVariance(44, 44, 280, 32);
        var plainPanel = frame.LumaVariance(44, 196, 280, 10);
        Assert.True(title > plainPanel * 4 + 50, $"title variance {title}, plain panel {plainPanel}");
        // The ground below the horizon is lit green, not the sky.
        var (r, g, b) = frame.At(640, 650);
        Assert.True(g > r && g > b, $"ground pixel {(r, g, b)}");
    }
}
