using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Controls;

/// <summary>Four on-screen buttons: steer left and right, gas and brake. In use while any of them is pressed.</summary>
public sealed class ArrowsPanel : Component, IControlPanel
{
    /// <summary>Steers left while pressed.</summary>
    public RectTransform? Left;

    /// <summary>Steers right while pressed.</summary>
    public RectTransform? Right;

    /// <summary>Full throttle while pressed.</summary>
    public RectTransform? Gas;

    /// <summary>Brakes (and reverses) while pressed.</summary>
    public RectTransform? Brake;

    [NotCloned] private readonly List<Touch> _presses = new();

    /// <inheritdoc />
    public float Horizontal { get; private set; }

    /// <inheritdoc />
    public float Vertical { get; private set; }

    /// <inheritdoc />
    public bool IsInUse { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        Presses.Collect(Input, _presses);
        var left = Presses.AnyOn(_presses, Left);
        var right = Presses.AnyOn(_presses, Right);
        var gas = Presses.AnyOn(_presses, Gas);
        var brake = Presses.AnyOn(_presses, Brake);
        Horizontal = (right ? 1f : 0f) - (left ? 1f : 0f);
        Vertical = (gas ? 1f : 0f) - (brake ? 1f : 0f);
        IsInUse = left || right || gas || brake;
        Presses.Show(Left, left);
        Presses.Show(Right, right);
        Presses.Show(Gas, gas);
        Presses.Show(Brake, brake);
    }

    /// <inheritdoc />
    protected override void OnDeactivated()
    {
        Horizontal = Vertical = 0f;
        IsInUse = false;
    }
}
