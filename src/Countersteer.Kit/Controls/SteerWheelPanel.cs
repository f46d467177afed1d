using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Controls;

/// <summary>
/// An on-screen steering wheel turned by dragging round its centre, with gas and brake buttons. Let
/// go, the wheel swings back to the middle. A knob on the rim shows how far it is turned. In use
/// while it is held, turned, or a pedal is pressed.
/// </summary>
public sealed class SteerWheelPanel : Component, IControlPanel
{
    /// <summary>The wheel a press grabs.</summary>
    public RectTransform? Wheel;

    /// <summary>The marker moved round the rim (a child of the wheel, anchored at its centre).</summary>
    public RectTransform? Knob;

    /// <summary>Full throttle while pressed.</summary>
    public RectTransform? Gas;

    /// <summary>Brakes (and reverses) while pressed.</summary>
    public RectTransform? Brake;

    /// <summary>Wheel turn, degrees, that gives full lock.</summary>
    public float MaxWheelAngle = 120f;

    /// <summary>How fast a released wheel swings back, degrees per second.</summary>
    public float ReturnSpeed = 540f;

    /// <summary>Presses this close to the wheel's centre, pixels, do not turn it (the angle is unsteady there).</summary>
    public float CentreDeadRadius = 8f;

    [NotCloned] private readonly List<Touch> _presses = new();
    [NotCloned] private int? _grab;
    [NotCloned] private float _lastPointerAngle;

    /// <summary>How far the wheel is turned, degrees (positive to the right).</summary>
    public float WheelAngle { get; private set; }

    /// <summary>Whether a press holds the wheel.</summary>
    public bool IsHeld => _grab is not null;

    /// <inheritdoc />
    public float Horizontal => MaxWheelAngle > 0f ? Math.Clamp(WheelAngle / MaxWheelAngle, -1f, 1f) : 0f;

    /// <inheritdoc />
    public float Vertical { get; private set; }

    /// <inheritdoc />
    public bool IsInUse { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        Presses.Collect(Input, _presses);
        var gas = Presses.AnyOn(_presses, Gas);
        var brake = Presses.AnyOn(_presses, Brake);
        Vertical = (gas ? 1f : 0f) - (brake ? 1f : 0f);
        Turn();
        IsInUse = IsHeld || WheelAngle != 0f || gas || brake;
        Presses.Show(Gas, gas);
        Presses.Show(Brake, brake);
        PlaceKnob();
    }

    /// <inheritdoc />
    protected override void OnDeactivated()
    {
        _grab = null;
        WheelAngle = Vertical = 0f;
        IsInUse = false;
    }

    private void Turn()
    {
        if (Wheel is null || !Wheel.IsActiveAndEnabled)
        {
            _grab = null;
            WheelAngle = 0f;
            return;
        }
        var rect = Wheel.ScreenRect;
        var centre = rect.Centre;
        if (_grab is { } id)
        {
            var found = false;
            for (var i = 0; i < _presses.Count; i++)
            {
                if (_presses[i].Id != id) continue;
                found = true;
                var offset = _presses[i].Position - centre;
                if (offset.LengthSquared() < CentreDeadRadius * CentreDeadRadius) break;
                var angle = PointerAngle(offset);
                // Step by the change since the last frame, so a wheel can go past half a turn.
                var max = Maths.Abs(MaxWheelAngle);
                WheelAngle = Math.Clamp(WheelAngle + MathUtil.DeltaAngle(_lastPointerAngle, angle), -max, max);
                _lastPointerAngle = angle;
                break;
            }
            if (found) return;
            _grab = null;
        }
        for (var i = 0; i < _presses.Count; i++)
        {
            var offset = _presses[i].Position - centre;
            if (!rect.Contains(_presses[i].Position) || offset.LengthSquared() < CentreDeadRadius * CentreDeadRadius) continue;
            _grab = _presses[i].Id;
            _lastPointerAngle = PointerAngle(offset);
            return;
        }
        WheelAngle = MathUtil.MoveTowards(WheelAngle, 0f, ReturnSpeed * Time.RealDelta);
    }

    // Clockwise from straight up; screen y grows downwards.
    private static float PointerAngle(Vector2 offset) => Maths.Atan2(offset.X, -offset.Y) * MathUtil.DegreesPerRadian;

    private void PlaceKnob()
    {
        if (Knob is null || Wheel is null) return;
        var radius = Maths.Min(Wheel.SizeDelta.X, Wheel.SizeDelta.Y) * 0.5f - Maths.Max(Knob.SizeDelta.X, Knob.SizeDelta.Y) * 0.5f;
        var a = WheelAngle * MathUtil.RadiansPerDegree;
        Knob.AnchoredPosition = new Vector2(Maths.Sin(a), -Maths.Cos(a)) * radius;
    }
}
