using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Xunit.Abstractions;

namespace Countersteer.Desktop.Tests;

/// <summary>The real window under a display: frames are drawn, captured and looked at.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void LitSceneWithTextIsCapturedAndNotBlank()
    {
        var (folder, result) = WindowProbe.Run("lit-scene");
        foreach (var line in result) _output.WriteLine(line);
        var withText = Path.Combine(folder, "scene-text.png");
        var withoutText = Path.Combine(folder, "scene-plain.png");

        Assert.True(File.Exists(withText) && File.Exists(withoutText), "both screenshots written");
        var text = PixelProbe.Load(withText);
        var plain = PixelProbe.Load(withoutText);
        Assert.Equal((1280, 720), (text.Width, text.Height));
        var variance = text.LumaVariance();
        _output.WriteLine($"brightness variance {variance:F0}");
        Assert.True(variance > 150, $"the frame looks blank (brightness variance {variance:F0})");

        // The edge smoothing finds the picture's own edge one pixel past it: the top row of sky and
        // the bottom row of ground look like their neighbours, not like the far side of the picture.
        var topStep = RowStep(plain, 0, 1);
        var bottomStep = RowStep(plain, 719, 718);
        _output.WriteLine($"edge rows differ from their neighbours by {topStep:F1} (top) and {bottomStep:F1} (bottom)");
        Assert.True(topStep < 4 && bottomStep < 4, $"an edge row took colour from the far side (top {topStep:F1}, bottom {bottomStep:F1})");

        // The label's box differs between the two frames; the rest of the static scene does not.
        var inLabel = text.MeanDifference(plain, 40, 30, 560, 70);
        var elsewhere = text.MeanDifference(plain, 0, 300, 1280, 420);
        _output.WriteLine($"text region differs by {inLabel:F1}, the rest by {elsewhere:F2}");
        Assert.True(inLabel > 3, $"the text region looks like the background (mean difference {inLabel:F1})");
        Assert.True(elsewhere < 1, $"the scene changed outside the text (mean difference {elsewhere:F2})");
        Assert.True(text.CountNear(40, 30, 560, 70, (255, 255, 255), 30) > 800, "white letters in the text region");

        // The UI panel: its fill colour inside, the scene showing through its rounded corner, and
        // the disabled button drawn with its half-transparent grey tint over the panel.
        var (px, py, pw, ph) = TestWorld.Panel;
        var panel = Bytes(TestWorld.PanelColor.R, TestWorld.PanelColor.G, TestWorld.PanelColor.B);
        Assert.Equal(panel, text.At(px + pw - 12, py + ph / 2));
        Assert.NotEqual(panel, text.At(px + 2, py + 2));
        var (bx, by, bw, bh) = TestWorld.DisabledButton;
        var disabled = Bytes(0.78f * 0.5f + TestWorld.PanelColor.R * 0.5f, 0.78f * 0.5f + TestWorld.PanelColor.G * 0.5f, 0.78f * 0.5f + TestWorld.PanelColor.B * 0.5f);
        Assert.True(text.CountNear(bx, by, bw, bh, disabled, 3) > bw * bh / 2, "the disabled button shows its disabled tint");
    }

    /// <summary>The mean of the largest channel difference between two rows, over the rows' width outside the panel.</summary>
    private static double RowStep(PixelProbe picture, int row, int neighbour)
    {
        var sum = 0.0;
        var count = 0;
        for (var x = 600; x < picture.Width; x++)
        {
            var a = picture.At(x, row);
            var b = picture.At(x, neighbour);
            sum += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            count++;
        }
        return sum / count;
    }

    /// <summary>The scene the test looks at, drawn in the probe process: two frames, with and without the label.</summary>
    internal static void DrawLitScene(string folder, List<string> result)
    {
        var withText = Path.Combine(folder, "scene-text.png");
        var withoutText = Path.Combine(folder, "scene-plain.png");
        var log = new Log();
        var capture = new LogCapture(log);
        var runtime = new Runtime(log);
        runtime.Quality.Level = 2;
        runtime.Quality.TargetFrameRate = 0; // uncapped, so the printed frame time is the renderer's
        TestWorld.Register(runtime);
        var label = DebugOverlay.Of(runtime).Add("COUNTERSTEER 88", new Vector2(40f, 30f), 64f, Color.White);

        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false });
        var loop = new GameLoop(runtime, backend) { MaxFrames = 240 };
        loop.AfterEachFrame(rt =>
        {
            if (rt.Time.FrameCount == 200) backend.CaptureFrame(withText);
            if (rt.Time.FrameCount == 210) label.Text = "";
            if (rt.Time.FrameCount == 220) backend.CaptureFrame(withoutText);
        });
        runtime.Scenes.Load(TestWorld.SceneName);
        loop.Run();

        result.Add($"frame time at {backend.ScreenSize.X}×{backend.ScreenSize.Y}, shadows {(backend.ShadowsDrawn ? "on" : "off")}, " +
            $"{backend.MeshesDrawn} meshes: mean {loop.Stats.MeanMs:F2} ms, p50 {loop.Stats.Percentile(0.5):F2} ms, " +
            $"p95 {loop.Stats.Percentile(0.95):F2} ms over {loop.Stats.Frames} frames; {loop.Stats.AllocBytesPerFrame:F0} B allocated per frame");
        foreach (var line in capture.Entries) result.Add($"log: {line.Level} {line.Text}");
    }

    private static (byte, byte, byte) Bytes(float r, float g, float b) => (Color.ToByte(r), Color.ToByte(g), Color.ToByte(b));
}
