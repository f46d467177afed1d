using Countersteer.Engine.Input;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// The player's controls: arrows or WASD to steer and drive, space for the handbrake, or a gamepad
/// (left stick, triggers, south button). An on-screen panel in use takes over steering and throttle.
/// </summary>
public sealed class PlayerInput : CarControlInput
{
    /// <summary>The on-screen panel of the chosen control type, if one is shown.</summary>
    public static IControlPanel? CurrentUIControl { get; set; }

    /// <summary>How fast digital steering swings from centre to full lock, per second.</summary>
    public float KeySteerRate = 6f;

    // Before the fixed steps, so the keys of this frame drive the car in this frame's steps.
    protected override void OnInput()
    {
        var input = Input;
        var steerKey = Axis(input, Key.Left, Key.A, Key.Right, Key.D);
        var throttleKey = Axis(input, Key.Down, Key.S, Key.Up, Key.W);
        var steer = steerKey != 0f
            ? Engine.MathUtil.MoveTowards(Horizontal, steerKey, KeySteerRate * Time.RealDelta)
            : Engine.MathUtil.MoveTowards(Horizontal, 0f, KeySteerRate * Time.RealDelta);
        var throttle = throttleKey;
        var brake = input.IsHeld(Key.Space);

        if (input.PadConnected)
        {
            var stick = input.PadAxisValue(PadAxis.LeftX);
            if (Maths.Abs(stick) > 0.1f) steer = stick;
            var pedals = input.PadAxisValue(PadAxis.RightTrigger) - input.PadAxisValue(PadAxis.LeftTrigger);
            if (Maths.Abs(pedals) > 0.05f) throttle = pedals;
            brake |= input.IsPadHeld(PadButton.South);
        }

        if (CurrentUIControl is { IsInUse: true } panel)
        {
            steer = panel.Horizontal;
            throttle = panel.Vertical;
        }

        Horizontal = Math.Clamp(steer, -1f, 1f);
        Vertical = Math.Clamp(throttle, -1f, 1f);
        Brake = brake;
        Apply();
    }

    private static float Axis(InputState input, Key negative, Key negativeAlt, Key positive, Key positiveAlt)
    {
        var v = 0f;
        if (input.IsHeld(negative) || input.IsHeld(negativeAlt)) v -= 1f;
        if (input.IsHeld(positive) || input.IsHeld(positiveAlt)) v += 1f;
        return v;
    }
}
