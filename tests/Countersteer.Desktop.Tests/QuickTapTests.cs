/*
 * Checks that a key pressed and released between two frames is still reported as going down,
 * exactly once. The test starts the "quick-taps" scene through WindowProbe in a separate process.
 * There DrawQuickTaps opens the window, injects taps over an X connection of its own from the
 * after-frame callback, and lets TapCounter count what the engine's input reports. The totals come
 * back as name=value lines, which the test parses and compares with Taps.
 */
using System.Runtime.InteropServices;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;

namespace Countersteer.Desktop.Tests;

/// <summary>
/// Presses and releases that both arrive between two frames, as a laptop's touchpad or a quick finger
/// makes them, sent to the real window through the X server's test extension.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class QuickTapTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Taps = 20;

    [WindowFact]
    public void EveryKeyTapBetweenTwoFramesGoesDownOnce()
    {
        var (_, result) = WindowProbe.Run("quick-taps");
        var figures = result.Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        output.WriteLine($"{figures["keys"]} of {Taps} key taps went down; {figures["clicks"]} of {Taps} mouse clicks (the window library keeps no queue of those)");
        // Equality catches both a lost tap, which gives fewer than 20, and a press reported in two
        // frames, which gives more.
        Assert.Equal(Taps, figures["keys"]);
    }

    /// <summary>The probe's scene: one tap (and one click) sent after every fourth frame, whole, before the next frame reads its input.</summary>
    internal static void DrawQuickTaps(string folder, List<string> result)
    {
        var runtime = new Runtime();
        TapCounter? counter = null;
        runtime.Scenes.Register("taps", scene => counter = scene.CreateObject("Counter").AddComponent<TapCounter>());
        using var backend = new DesktopBackend(new DesktopOptions { VSync = false, Audio = false });
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display for the test extension");
        // The test extension takes keycodes, which depend on the server's keyboard map, so the
        // code for space is looked up.
        var space = XKeysymToKeycode(display, 0x20);
        var sent = 0;
        // Taps go out after frames 20, 24 and so on up to 96; the limit of 110 leaves frames for
        // the last one to be read.
        var loop = new GameLoop(runtime, backend) { MaxFrames = 20 + Taps * 4 + 10 };
        loop.AfterEachFrame(rt =>
        {
            if (rt.Time.FrameCount < 20 || rt.Time.FrameCount % 4 != 0 || sent == Taps) return;
            // The single & runs all four calls even after one returns 0, and gives 0 if any of
            // them did.
            var queued = XTestFakeKeyEvent(display, space, 1, 0) & XTestFakeKeyEvent(display, space, 0, 0)
                & XTestFakeButtonEvent(display, 1, 1, 0) & XTestFakeButtonEvent(display, 1, 0, 0);
            if (queued == 0) throw new InvalidOperationException("the X server's test extension refused an event");
            // Xlib buffers requests. XSync sends them and waits until the server has handled them,
            // so press and release are both delivered before the next frame begins.
            _ = XSync(display, 0);
            sent++;
        });
        runtime.Scenes.Load("taps");
        loop.Run();
        _ = XCloseDisplay(display);
        result.Add($"keys={counter!.Keys}");
        result.Add($"clicks={counter.Clicks}");
    }

    private sealed class TapCounter : Component
    {
        public int Keys;
        public int Clicks;

        protected override void OnFrame()
        {
            if (Input.WentDown(Key.Space)) Keys++;
            if (Input.MouseWentDown(0)) Clicks++;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
