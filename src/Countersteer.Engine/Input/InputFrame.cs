using System.Numerics;

namespace Countersteer.Engine.Input;

/// <summary>
/// What a backend (or a test script) reports for one frame: what is held right now. The input state
/// derives went-down and was-released from two frames in a row. Reused from frame to frame.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Keys held this frame.</summary>
    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>
    /// Keys that went down at some moment of this frame, even if they were released again before
    /// it ended (a tap shorter than a frame would otherwise be lost).
    /// </summary>
    public readonly bool[] KeysPressed = new bool[(int)Key.Count];

    /// <summary>Mouse buttons that went down at some moment of this frame, even if released again.</summary>
    public readonly bool[] MousePressed = new bool[3];

    /// <summary>Gamepad buttons held.</summary>
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];

    /// <summary>Gamepad axes.</summary>
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];

    /// <summary>Fingers on the screen (none on the desktop).</summary>
    public readonly List<Touch> Touches = new();

    /// <summary>Characters typed this frame, for input fields.</summary>
    public readonly List<char> Typed = new();

    /// <summary>Mouse position in screen pixels from the top-left corner.</summary>
    public Vector2 Pointer;

    /// <summary>
    /// Whether there is a mouse at all. A run without a window has none: nothing can point at the UI,
    /// so it is not hit-tested (fingers in <see cref="Touches"/> still are).
    /// </summary>
    public bool HasPointer = true;

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Wheel;

    /// <summary>Whether a gamepad is connected.</summary>
    public bool PadConnected;

    /// <summary>Screen size in pixels, so that UI can scale.</summary>
    public Vector2 ScreenSize = new(1280, 720);

    /// <summary>Whether the window asked to close.</summary>
    public bool CloseRequested;

    /// <summary>Clears what is per frame (typed text, wheel, presses) and, optionally, everything held.</summary>
    public void Reset(bool released = true)
    {
        Typed.Clear();
        Wheel = 0f;
        CloseRequested = false;
        Array.Clear(KeysPressed);
        Array.Clear(MousePressed);
        if (!released) return;
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        Touches.Clear();
    }

    /// <summary>Copies everything from another frame.</summary>
    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.KeysPressed, KeysPressed, KeysPressed.Length);
        Array.Copy(other.MousePressed, MousePressed, MousePressed.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.PadAxes, PadAxes, PadAxes.Length);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Typed.Clear();
        Typed.AddRange(other.Typed);
        Pointer = other.Pointer;
        HasPointer = other.HasPointer;
        Wheel = other.Wheel;
        PadConnected = other.PadConnected;
        ScreenSize = other.ScreenSize;
        CloseRequested = other.CloseRequested;
    }
}
