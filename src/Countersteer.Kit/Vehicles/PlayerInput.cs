using Countersteer.Engine.Input;
using Countersteer.Kit.Race;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// The player's controls: the bound keys (arrows or WASD and space until the player rebinds them)
/// to steer, drive and pull the handbrake, or a gamepad (left stick, triggers, south button). An
/// on-screen panel in use takes over steering and throttle.
/// In a running race R puts the car back on the road, and so does being wedged for a few seconds with a
/// pedal down.
/// </summary>
public sealed class PlayerInput : CarControlInput
{
    /// <summary>The on-screen panel of the chosen control type, if one is shown.</summary>
    public static IControlPanel? CurrentUIControl { get; set; }

    /// <summary>How fast digital steering swings from centre to full lock, per second.</summary>
    public float KeySteerRate = 6f;

    /// <summary>The key that puts the car back on the road at its last valid point.</summary>
    public Key RescueKey = Key.R;

    /// <summary>Seconds of a running race with under <see cref="WedgedMetres"/> of progress after which the car is put back by itself.</summary>
    public float WedgedRescueSeconds = 4f;

    /// <summary>Progress along the track, metres, that counts as moving for the automatic rescue.</summary>
    public float WedgedMetres = 1f;

    private RaceProgress? _progress;
    private float _keySteer;
    private float _wedgedFor;
    private float _wedgedMark;
    private int _wedgedPedal;

    // Before the fixed steps, so the keys of this frame drive the car in this frame's steps.
    protected override void OnInput()
    {
        var input = Input;
        var steerKey = Axis(input, DriveAction.SteerLeft, DriveAction.SteerRight);
        var throttleKey = Axis(input, DriveAction.Brake, DriveAction.Throttle);
        // The keys' own swing towards full lock or the centre; the counter-steer help below is laid
        // over it each frame and never fed back, so a held key keeps its say however long the slide.
        _keySteer = Engine.MathUtil.MoveTowards(_keySteer, steerKey, KeySteerRate * Time.RealDelta);
        var steer = _keySteer;
        var throttle = throttleKey;
        var byKeys = steerKey != 0f;
        var brake = KeyBindings.IsHeld(input, DriveAction.Handbrake);

        if (input.PadConnected)
        {
            var stick = input.PadAxisValue(PadAxis.LeftX);
            if (Maths.Abs(stick) > 0.1f)
            {
                steer = stick;
                byKeys = false;
            }
            var pedals = input.PadAxisValue(PadAxis.RightTrigger) - input.PadAxisValue(PadAxis.LeftTrigger);
            if (Maths.Abs(pedals) > 0.05f) throttle = pedals;
            brake |= input.IsPadHeld(PadButton.South);
        }

        if (CurrentUIControl is { IsInUse: true } panel)
        {
            steer = panel.Horizontal;
            throttle = panel.Vertical;
            byKeys = false;
        }

        // Keys only: a stick or an on-screen panel keeps the car's own tuning.
        if (byKeys && Car is { } car && OptionsStore.KeyCounterSteer)
            steer = KeyCounterSteer.Apply(steer, steerKey, car.VelocityAngle, car.SpeedInHour, car.CarConfig.MaxSteerAngle, car.Assist,
                car.Wheels.Count > car.CurrentMaxSlipWheelIndex && !car.Wheels[car.CurrentMaxSlipWheelIndex].Settings.IsFront);

        // A stick or a panel that steered hands the keys its position, so a key pressed next swings on from there.
        if (steer != _keySteer && !byKeys) _keySteer = steer;
        Horizontal = Math.Clamp(steer, -1f, 1f);
        Vertical = Math.Clamp(throttle, -1f, 1f);
        Brake = brake;
        Apply();
        UpdateRescue(input);
    }

    protected override void OnDeactivated()
    {
        _keySteer = 0f;
        base.OnDeactivated();
    }

    private void UpdateRescue(InputState input)
    {
        if (Car is not { } car) return;
        _progress ??= GetComponent<RaceProgress>();
        if (_progress is not { IsFinished: false } progress || !RaceControl.RaceIsStarted || RaceControl.RaceIsEnded
            || RaceControl.InPause(Runtime))
        {
            _wedgedFor = 0f;
            _wedgedMark = _progress?.Progress ?? 0f;
            return;
        }
        // Only a car the driver is trying to move counts as wedged: one parked on purpose (held on
        // the leveller, waiting on the handbrake) stays where it is.
        // A change of pedal (throttle to reverse) is a new try: backing off a wall is not being wedged.
        var tryingToMove = Maths.Abs(Vertical) > 0.1f && !Brake;
        var pedal = tryingToMove ? Maths.Sign(Vertical) : 0;
        var newTry = pedal != _wedgedPedal;
        _wedgedPedal = pedal;
        if (!tryingToMove || newTry || Maths.Abs(progress.Progress - _wedgedMark) >= WedgedMetres)
        {
            _wedgedMark = progress.Progress;
            _wedgedFor = 0f;
        }
        else
        {
            _wedgedFor += Time.Delta;
        }
        if (!input.WentDown(RescueKey) && _wedgedFor < WedgedRescueSeconds) return;
        car.ResetPosition();
        _wedgedFor = 0f;
        _wedgedMark = progress.Progress;
    }

    private static float Axis(InputState input, DriveAction negative, DriveAction positive)
    {
        var v = 0f;
        if (KeyBindings.IsHeld(input, negative)) v -= 1f;
        if (KeyBindings.IsHeld(input, positive)) v += 1f;
        return v;
    }
}
