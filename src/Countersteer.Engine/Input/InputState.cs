using System.Numerics;

namespace Countersteer.Engine.Input;

/// <summary>
/// The per-frame input snapshot the game reads: keys that went down, are held or were released this
/// frame, mouse buttons, the pointer, touches, gamepad and accelerometer (zero on the desktop).
/// A press can be taken (<see cref="Take(Key)"/>): whatever is on top and acts on it claims it, and
/// from then until the key is up again nothing else sees it go down or come up.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _now = new();
    private readonly InputFrame _before = new();
    private readonly bool[] _takenKeys = new bool[(int)Key.Count];
    private readonly bool[] _takenPad = new bool[(int)PadButton.Count];

    /// <summary>Takes the next frame's report; called once per frame before any component runs.</summary>
    public void Advance(InputFrame frame)
    {
        _before.CopyFrom(_now);
        _now.CopyFrom(frame);
        // A taken press is free again once the key was up at the end of a frame.
        for (var i = 0; i < _takenKeys.Length; i++)
            if (_takenKeys[i] && !_before.Keys[i]) _takenKeys[i] = false;
        for (var i = 0; i < _takenPad.Length; i++)
            if (_takenPad[i] && !_before.PadButtons[i]) _takenPad[i] = false;
    }

    /// <summary>
    /// Claims the key's press if it went down this frame and nobody took it yet: true once, for the
    /// one that takes it. Its going down and its release are hidden from everything else.
    /// </summary>
    public bool Take(Key key)
    {
        if (!WentDown(key)) return false;
        _takenKeys[(int)key] = true;
        return true;
    }

    /// <summary>Claims the gamepad button's press, as <see cref="Take(Key)"/> does a key's.</summary>
    public bool Take(PadButton button)
    {
        if (!PadWentDown(button)) return false;
        _takenPad[(int)button] = true;
        return true;
    }

    /// <summary>Claims every key and gamepad button that went down this frame (a layer that covers everything below it).</summary>
    public void TakeAll()
    {
        for (var i = 0; i < _takenKeys.Length; i++) Take((Key)i);
        for (var i = 0; i < _takenPad.Length; i++) Take((PadButton)i);
    }

    /// <summary>Whether the key's current press was taken by someone.</summary>
    public bool IsTaken(Key key) => _takenKeys[(int)key];

    /// <summary>The key is held this frame.</summary>
    public bool IsHeld(Key key) => _now.Keys[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool WentDown(Key key) =>
        !_takenKeys[(int)key] && ((_now.Keys[(int)key] && !_before.Keys[(int)key]) || _now.KeysPressed[(int)key]);

    /// <summary>The key was released this frame (a tap within the frame went down and was released).</summary>
    public bool WasReleased(Key key) =>
        !_takenKeys[(int)key] && !_now.Keys[(int)key] && (_before.Keys[(int)key] || _now.KeysPressed[(int)key]);

    /// <summary>Any key or mouse button is held.</summary>
    public bool AnyHeld => Array.IndexOf(_now.Keys, true) >= 0 || Array.IndexOf(_now.MouseButtons, true) >= 0
        || _now.Touches.Count > 0;

    /// <summary>A key, mouse button or touch went down this frame.</summary>
    public bool AnyWentDown
    {
        get
        {
            for (var i = 0; i < _now.Keys.Length; i++)
                if (!_takenKeys[i] && ((_now.Keys[i] && !_before.Keys[i]) || _now.KeysPressed[i])) return true;
            for (var i = 0; i < _now.MouseButtons.Length; i++)
                if ((_now.MouseButtons[i] && !_before.MouseButtons[i]) || _now.MousePressed[i]) return true;
            return _now.Touches.Count > _before.Touches.Count;
        }
    }

    /// <summary>The mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public bool IsMouseHeld(int button) => _now.MouseButtons[button];

    /// <summary>The mouse button went down this frame.</summary>
    public bool MouseWentDown(int button) => (_now.MouseButtons[button] && !_before.MouseButtons[button]) || _now.MousePressed[button];

    /// <summary>The mouse button was released this frame (a click within the frame went down and was released).</summary>
    public bool MouseWasReleased(int button) => !_now.MouseButtons[button] && (_before.MouseButtons[button] || _now.MousePressed[button]);

    /// <summary>The pointer in screen pixels (the mouse is the touch on the desktop).</summary>
    public Vector2 Pointer => _now.Pointer;

    /// <summary>Whether there is a mouse (none in a run without a window).</summary>
    public bool HasPointer => _now.HasPointer;

    /// <summary>The mouse wheel movement this frame.</summary>
    public float Wheel => _now.Wheel;

    /// <summary>The fingers on the screen.</summary>
    public IReadOnlyList<Touch> Touches => _now.Touches;

    /// <summary>The characters typed this frame.</summary>
    public IReadOnlyList<char> Typed => _now.Typed;

    /// <summary>A gamepad is connected.</summary>
    public bool PadConnected => _now.PadConnected;

    /// <summary>The gamepad button is held.</summary>
    public bool IsPadHeld(PadButton button) => _now.PadButtons[(int)button];

    /// <summary>The gamepad button went down this frame.</summary>
    public bool PadWentDown(PadButton button) =>
        !_takenPad[(int)button] && _now.PadButtons[(int)button] && !_before.PadButtons[(int)button];

    /// <summary>A gamepad axis.</summary>
    public float PadAxisValue(PadAxis axis) => _now.PadAxes[(int)axis];

    /// <summary>The accelerometer; the desktop has none, so it reads zero.</summary>
    public Vector3 Acceleration => Vector3.Zero;

    /// <summary>The screen size in pixels.</summary>
    public Vector2 ScreenSize => _now.ScreenSize;

    /// <summary>The window asked to close this frame.</summary>
    public bool CloseRequested => _now.CloseRequested;
}
