using System.Diagnostics;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// The native window: opens it, measures real frame times, fills the input snapshot from the
/// keyboard, mouse and first gamepad, draws the runtime's world, overlay and UI, and saves
/// screenshots on request.
/// </summary>
public sealed unsafe class DesktopBackend : IPlatformBackend
{
    private readonly DesktopOptions _options;
    private readonly Stopwatch _clock = new();
    private readonly Queue<string> _captures = new();
    private Runtime? _runtime;
    private SceneRenderer? _renderer;
    private FontSet? _fonts;
    private OverlayDrawer? _overlay;
    private UiDrawer? _ui;
    private RaylibAudioOutput? _audio;
    private bool _open;
    private long _lastTicks;
    private int _appliedFrameRate = -1;
    private int _appliedDisplay;
    private string _title;

    /// <summary>Creates the backend; the window opens when the loop attaches it.</summary>
    public DesktopBackend(DesktopOptions? options = null)
    {
        _options = options ?? new DesktopOptions();
        _title = _options.Title;
    }

    /// <inheritdoc />
    public bool IsHeadless => false;

    /// <summary>The window title; can change while the window is open.</summary>
    public string Title
    {
        get => _title;
        set
        {
            _title = value;
            if (_open) Raylib.SetWindowTitle(value);
        }
    }

    /// <summary>The drawing area's size in pixels.</summary>
    public Vector2 ScreenSize => _open ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(_options.Width, _options.Height);

    /// <summary>Meshes drawn in the last frame.</summary>
    public int MeshesDrawn => _renderer?.DrawnLastFrame ?? 0;

    /// <summary>Mesh draw calls of the last frame, shadow pass included.</summary>
    public int DrawCalls => _renderer?.DrawCallsLastFrame ?? 0;

    /// <summary>Whether the last frame drew shadows.</summary>
    public bool ShadowsDrawn => _renderer?.ShadowsLastFrame ?? false;

    /// <summary>Draw calls of the last frame's shadow map (included in <see cref="DrawCalls"/>).</summary>
    public int ShadowDrawCalls => _renderer?.ShadowDrawCallsLastFrame ?? 0;

    /// <summary>Times the shadow map's still casters were drawn again since the window opened.</summary>
    public int StillShadowRedraws => _renderer?.StillShadowRedraws ?? 0;

    /// <summary>Whether text is drawn with a TrueType font (false: the built-in fallback).</summary>
    public bool HasTrueTypeFont => _fonts?.IsTrueType ?? false;

    /// <summary>Whether sound plays on a device (false: no device, or audio turned off).</summary>
    public bool HasSound => _audio?.IsOpen ?? false;

    /// <summary>Raised after a requested screenshot was written, with its path.</summary>
    public event Action<string>? FrameCaptured;

    /// <summary>Resizes the window's drawing area.</summary>
    public void SetSize(int width, int height)
    {
        if (_open) Raylib.SetWindowSize(width, height);
    }

    /// <summary>Saves the next presented frame as a PNG at the path (folders are created).</summary>
    public void CaptureFrame(string path) => _captures.Enqueue(Path.GetFullPath(path));

    /// <inheritdoc />
    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        var flags = ConfigFlags.AlwaysRunWindow;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (DisplayCheck.Problem() is { } noDisplay)
            throw new InvalidOperationException("The window could not open: " + noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not open (no display?); run with --headless");
        _open = true;
        // Escape belongs to the game (pause, back), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate(runtime.Quality.TargetFrameRate);
        var monitor = Raylib.GetCurrentMonitor();
        var display = DisplaySettings.Of(runtime);
        display.SetMonitorSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        // What the window opened with is the starting point; later revisions are the player's.
        _appliedDisplay = display.Revision;
        _fonts = new FontSet(runtime.Log);
        _renderer = new SceneRenderer(runtime.Log, _options.DriverShadowFilter && GlDepthCompare.Available, _options.KeepStillShadows);
        _overlay = new OverlayDrawer(_fonts);
        _ui = new UiDrawer(_fonts);
        if (_options.Audio)
        {
            // Without a device the audio model logs one warning and stays on its silent output.
            _audio = new RaylibAudioOutput();
            AudioSystem.Of(runtime).UseOutput(_audio);
        }
        _clock.Start();
        _lastTicks = _clock.ElapsedTicks;
    }

    /// <inheritdoc />
    public float BeginFrame(InputFrame input)
    {
        var now = _clock.ElapsedTicks;
        var delta = (float)((now - _lastTicks) / (double)Stopwatch.Frequency);
        _lastTicks = now;
        if (_runtime is not null && _runtime.Time.FrameCount == 0) delta = 1f / 60f;
        ReadInput(input);
        return delta;
    }

    /// <inheritdoc />
    public void EndFrame(Runtime runtime)
    {
        if (!_open) return;
        ApplyFrameRate(runtime.Quality.TargetFrameRate);
        ApplyDisplay(DisplaySettings.Of(runtime));
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        _renderer!.Render(runtime, width, height);
        _ui!.Draw(runtime, width, height);
        _overlay!.Draw(DebugOverlay.Of(runtime), width, height);
        // Every shot asked for this frame, so none is left for a frame that never comes.
        while (_captures.Count > 0) SaveFrame(_captures.Dequeue());
        Raylib.EndDrawing();
        if (_audio is not null) runtime.GetService<AudioSystem>()?.Present();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_open) return;
        _overlay = null;
        _ui?.Dispose();
        _ui = null;
        if (_audio is not null && _runtime?.GetService<AudioSystem>() is { } audio && audio.Output == _audio) audio.CloseOutput();
        else _audio?.Close();
        _audio = null;
        _renderer?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }

    private void SaveFrame(string path)
    {
        // The batch holds the last 2D draws until flushed; read after it so the picture is complete.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path)) FrameCaptured?.Invoke(path);
            else _runtime?.Log.Error($"Could not write the screenshot '{path}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _runtime?.Log.Error($"Could not write the screenshot '{path}': {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Fullscreen is borderless at the monitor's own mode: no video-mode switch to go wrong, and
    // leaving it restores the chosen window size.
    private void ApplyDisplay(DisplaySettings display)
    {
        if (display.Revision == _appliedDisplay) return;
        _appliedDisplay = display.Revision;
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (display.Fullscreen != borderless) Raylib.ToggleBorderlessWindowed();
        if (!display.Fullscreen && (Raylib.GetScreenWidth() != display.Width || Raylib.GetScreenHeight() != display.Height))
            Raylib.SetWindowSize(display.Width, display.Height);
        var vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        if (display.VSync && !vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (!display.VSync && vsync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private void ApplyFrameRate(int fps)
    {
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        Raylib.SetTargetFPS(Math.Max(fps, 0));
    }

    private static void ReadInput(InputFrame input)
    {
        input.Reset(released: false);
        var keys = KeyMap.Keys;
        for (var k = 1; k < keys.Length; k++)
            input.Keys[k] = keys[k] != KeyboardKey.Null && Raylib.IsKeyDown(keys[k]);
        // The key queue keeps a tap that went down and up between two polls, which the held state misses.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyMap.FromDevice(code) is var key and not Key.None) input.KeysPressed[(int)key] = true;
        input.Keys[(int)Key.Back] = input.Keys[(int)Key.Escape];
        input.KeysPressed[(int)Key.Back] = input.KeysPressed[(int)Key.Escape];

        input.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        input.Pointer = Raylib.GetMousePosition();
        input.Wheel = Raylib.GetMouseWheelMove();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.Typed.Add((char)c);
            }
            else
            {
                // Outside the 16-bit range a character is a surrogate pair.
                var v = c - 0x10000;
                input.Typed.Add((char)(0xD800 + (v >> 10)));
                input.Typed.Add((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        input.PadConnected = Raylib.IsGamepadAvailable(0);
        if (input.PadConnected)
        {
            for (var b = 0; b < KeyMap.PadButtons.Length; b++) input.PadButtons[b] = Raylib.IsGamepadButtonDown(0, KeyMap.PadButtons[b]);
            input.PadAxes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // The device reports up as negative; the engine's sticks read up as positive.
            input.PadAxes[(int)PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            input.PadAxes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            input.PadAxes[(int)PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // Triggers rest at -1 on the device; the engine's run from 0 (released) to 1.
            input.PadAxes[(int)PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            input.PadAxes[(int)PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
        else
        {
            Array.Clear(input.PadButtons);
            Array.Clear(input.PadAxes);
        }

        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.CloseRequested = Raylib.WindowShouldClose();
    }
}
