using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;

namespace Countersteer.Desktop.Tests;

/// <summary>
/// The shadow map that keeps its still casters draws the same shadows as one drawn whole every
/// frame, while casters move, settle, leave and move again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeptShadowTests
{
    private const string SceneName = "KeptShadows";

    [WindowFact]
    public void KeptShadowsMatchShadowsDrawnWholeEveryFrame()
    {
        var (keptFolder, keptResult) = WindowProbe.Run("shadows-kept");
        var (wholeFolder, _) = WindowProbe.Run("shadows-whole");
        Assert.Contains("shadows on", keptResult);

        // The still casters were drawn at the start, when the sliding box's neighbour left, when the
        // moved box moved and when it settled again: a handful of times in 100 frames, not every frame.
        var redraws = int.Parse(keptResult.Single(l => l.StartsWith("redraws ", StringComparison.Ordinal))[8..]);
        Assert.InRange(redraws, 2, 8);

        // Mid-way (the hidden box gone, the moved box just moved) and at the end (it has settled again).
        foreach (var shot in new[] { "middle.png", "end.png" })
        {
            var kept = PixelProbe.Load(Path.Combine(keptFolder, shot));
            var whole = PixelProbe.Load(Path.Combine(wholeFolder, shot));
            var (x, y, w, h) = (160, 120, 960, 480);
            Assert.True(whole.LumaVariance(x, y, w, h) > 150, $"{shot}: the middle of the view looks flat");
            // A shadow left where a caster was, or missing where it is, changes thousands of pixels.
            var difference = kept.MeanDifference(whole, x, y, w, h);
            Assert.True(difference < 0.2, $"{shot}: the kept shadows differ from those drawn whole (mean difference {difference:F3})");
        }
    }

    /// <summary>The test world with a box sliding across, one that goes at frame 40 and one that moves at frame 50.</summary>
    internal static void Draw(string folder, List<string> result, bool keep)
    {
        var runtime = new Runtime();
        runtime.Quality.Level = 2;
        runtime.Scenes.Register(SceneName, scene =>
        {
            TestWorld.Build(scene);
            Box(scene, "slider", new Vector3(-10f, 1f, 0f));
            Box(scene, "leaver", new Vector3(2f, 1f, -2f));
            Box(scene, "mover", new Vector3(-2f, 1f, -3f));
        });
        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false, KeepStillShadows = keep });
        var loop = new GameLoop(runtime, backend) { MaxFrames = 102 };
        loop.AfterEachFrame(rt =>
        {
            var frame = rt.Time.FrameCount;
            if (rt.FindByName("slider") is not { } slider) return;
            slider.Transform.LocalPosition = new Vector3(-10f + frame * 0.2f, 1f, 0f);
            if (frame == 40) rt.FindByName("leaver")!.GetComponent<MeshVisual>()!.Visible = false;
            if (frame == 50) rt.FindByName("mover")!.Transform.LocalPosition = new Vector3(3f, 1f, 6f);
            if (frame == 52) backend.CaptureFrame(Path.Combine(folder, "middle.png"));
            if (frame == 100)
            {
                backend.CaptureFrame(Path.Combine(folder, "end.png"));
                result.Add(backend.ShadowsDrawn ? "shadows on" : "shadows off");
                result.Add($"redraws {backend.StillShadowRedraws}");
            }
        });
        runtime.Scenes.Load(SceneName);
        loop.Run();
    }

    private static void Box(Scene scene, string name, Vector3 at)
    {
        var box = scene.CreateObject(name);
        box.Transform.LocalPosition = at;
        var visual = box.AddComponent<MeshVisual>();
        visual.Mesh = MeshFactory.Box(new Vector3(1.5f, 2f, 1.5f));
        visual.Material = new Material(new Color(0.8f, 0.8f, 0.85f), name);
    }
}
