using Countersteer.Engine;
using Countersteer.Kit.Race;

namespace Countersteer.Kit.Vehicles;

/// <summary>Something that drives a car: steering, throttle/brake and handbrake, applied to the car each step.</summary>
[FixedStepOrder(RaceStepOrder.Drivers)]
public abstract class CarControlInput : Component
{
    /// <summary>Steering, -1 (left) to 1 (right).</summary>
    public float Horizontal { get; protected set; }

    /// <summary>Throttle (positive) or brake and reverse (negative), -1 to 1.</summary>
    public float Vertical { get; protected set; }

    /// <summary>Handbrake.</summary>
    public bool Brake { get; protected set; }

    public Vehicle? Car { get; private set; }

    protected override void OnCreated() => Car = GetComponent<Vehicle>();

    protected override void OnDeactivated()
    {
        // A removed or disabled driver must not leave the pedal down.
        Horizontal = 0f;
        Vertical = 0f;
        Brake = false;
        Car?.UpdateControls(0f, 0f, false);
    }

    /// <summary>Passes the current inputs to the car.</summary>
    protected void Apply() => Car?.UpdateControls(Horizontal, Vertical, Brake);
}
