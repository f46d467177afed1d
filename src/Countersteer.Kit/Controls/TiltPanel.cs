using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Controls;

/// <summary>
/// Steering by tilting the device (the accelerometer's sideways reading), with gas and brake
/// buttons on screen. In use for as long as it is shown: the tilt always steers.
/// </summary>
public sealed class TiltPanel : Component, IControlPanel
{
    /// <summary>Full throttle while pressed.</summary>
    public RectTransform? Gas;

    /// <summary>Brakes (and reverses) while pressed.</summary>
    public RectTransform? Brake;

    /// <summary>Sideways acceleration, in g, that gives full lock.</summary>
    public float FullLockTilt = 0.5f;

    /// <summary>Tilt, in g, ignored around level so a hand's tremble does not steer.</summary>
    public float DeadZone = 0.04f;

    [NotCloned] private readonly List<Touch> _presses = new();

    /// <inheritdoc />
    public float Horizontal { get; private set; }

    /// <inheritdoc />
    public float Vertical { get; private set; }

    /// <inheritdoc />
    public bool IsInUse => IsActiveAndEnabled;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var tilt = Input.Acceleration.X;
        var span = Maths.Max(FullLockTilt - DeadZone, 1e-3f);
        var past = Maths.Max(Maths.Abs(tilt) - DeadZone, 0f);
        Horizontal = Maths.Sign(tilt) * Maths.Min(past / span, 1f);
        Presses.Collect(Input, _presses);
        var gas = Presses.AnyOn(_presses, Gas);
        var brake = Presses.AnyOn(_presses, Brake);
        Vertical = (gas ? 1f : 0f) - (brake ? 1f : 0f);
        Presses.Show(Gas, gas);
        Presses.Show(Brake, brake);
    }

    /// <inheritdoc />
    protected override void OnDeactivated() => Horizontal = Vertical = 0f;
}
