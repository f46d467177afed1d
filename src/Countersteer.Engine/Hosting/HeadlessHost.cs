using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Hosting;

/// <summary>
/// A runtime on a manual clock for tests: each <see cref="Step"/> runs frames of a fixed length with
/// the input the test has set up (press and release keys, move and click the pointer).
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputFrame _input = new();
    private readonly List<Action> _afterNextFrame = new();

    /// <summary>Creates a host with its own log, in-memory preferences unless given, and a frame length.</summary>
    public HeadlessHost(float frameTime = 1f / 60f, Preferences? preferences = null, Log? log = null)
    {
        FrameTime = frameTime;
        var theLog = log ?? new Log();
        Runtime = new Runtime(theLog, preferences ?? new Preferences(null, theLog));
        LogCapture = new LogCapture(Runtime.Log);
    }

    /// <summary>The runtime under test.</summary>
    public Runtime Runtime { get; }

    /// <summary>Every line the runtime logged.</summary>
    public LogCapture LogCapture { get; }

    /// <summary>The length of one frame in seconds.</summary>
    public float FrameTime { get; set; }

    /// <summary>The input held from the next frame on; tests may change it directly.</summary>
    public InputFrame Input => _input;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime, _input);
            _input.Reset(released: false);
            foreach (var action in _afterNextFrame) action();
            _afterNextFrame.Clear();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)Maths.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Holds a key from the next frame on.</summary>
    public void Press(Key key) => _input.Keys[(int)key] = true;

    /// <summary>Releases a key from the next frame on.</summary>
    public void Release(Key key) => _input.Keys[(int)key] = false;

    /// <summary>Presses a key for one frame, then releases it.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Step();
        Release(key);
        Step();
    }

    /// <summary>Presses a key and releases it again within one frame (a tap shorter than a frame).</summary>
    public void TapWithinFrame(Key key)
    {
        _input.KeysPressed[(int)key] = true;
        Step();
    }

    /// <summary>Presses a gamepad button for one frame, then releases it.</summary>
    public void TapPad(PadButton button)
    {
        _input.PadConnected = true;
        _input.PadButtons[(int)button] = true;
        Step();
        _input.PadButtons[(int)button] = false;
        Step();
    }

    /// <summary>Moves the pointer (screen pixels from the top-left).</summary>
    public void MovePointer(Vector2 position) => _input.Pointer = position;

    /// <summary>Clicks the left mouse button at a point: down for one frame, up the next.</summary>
    public void Click(Vector2 position)
    {
        _input.Pointer = position;
        _input.MouseButtons[0] = true;
        Step();
        _input.MouseButtons[0] = false;
        Step();
    }

    /// <summary>Clicks the left mouse button at a point with press and release inside one frame.</summary>
    public void ClickWithinFrame(Vector2 position)
    {
        _input.Pointer = position;
        _input.MousePressed[0] = true;
        Step();
    }

    /// <summary>Types text into the focused input field during the next frame.</summary>
    public void Type(string text)
    {
        _input.Typed.AddRange(text);
        Step();
    }
}
