using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;

namespace Countersteer.Desktop.Tests;

/// <summary>The keyboard and gamepad focus is drawn as a bright ring around its button.</summary>
[Collection(WindowCollection.Name)]
public sealed class FocusRingTests
{
    [WindowFact]
    public void TheFocusedButtonHasARingOnlyWhileTheFocusIsShown()
    {
        var (folder, _) = WindowProbe.Run("focus-ring");
        var shown = Path.Combine(folder, "focus-shown.png");
        var hidden = Path.Combine(folder, "focus-hidden.png");

        Assert.True(File.Exists(shown) && File.Exists(hidden), "both screenshots written");
        // Just outside the button's left edge, half way down: the ring, only when shown. The window is
        // 1280 × 720, the canvas's reference size, so canvas units are pixels.
        var (r, g, b) = PixelProbe.Load(shown).At(393, 340);
        Assert.True(r > 200 && g > 170 && b < 120, $"no ring at the button's edge: {r},{g},{b}");
        (r, g, b) = PixelProbe.Load(hidden).At(393, 340);
        Assert.True(r < 100 && g < 100, $"a ring while the focus is hidden: {r},{g},{b}");
    }

    /// <summary>The scene the test looks at, drawn in the probe process: the button before and after its focus is shown.</summary>
    internal static void DrawFocusRing(string folder, List<string> result)
    {
        var shown = Path.Combine(folder, "focus-shown.png");
        var hidden = Path.Combine(folder, "focus-hidden.png");

        var runtime = new Runtime();
        Button? button = null;
        runtime.Scenes.Register("focus", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            UiFactory.CreatePointerRouter(scene);
            UiFactory.CreateImage(canvas.SceneObject, "Backdrop", new Color(0.08f, 0.1f, 0.14f)).Rect().Stretch();
            canvas.SceneObject.AddComponent<FocusScope>();
            button = UiFactory.CreateButton(canvas.SceneObject, "Go", "Go", 30f);
            button.Rect().Place(Vector2.Zero, new Vector2(400f, 300f), new Vector2(300f, 80f));
        });
        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false });
        var loop = new GameLoop(runtime, backend) { MaxFrames = 40 };
        loop.AfterEachFrame(rt =>
        {
            var ui = UiSystem.Of(rt);
            if (rt.Time.FrameCount == 10) backend.CaptureFrame(hidden);
            if (rt.Time.FrameCount == 20)
            {
                ui.FocusButton(button);
                ui.ShowFocus(true);
                backend.CaptureFrame(shown);
            }
        });
        runtime.Scenes.Load("focus");
        loop.Run();
    }
}
