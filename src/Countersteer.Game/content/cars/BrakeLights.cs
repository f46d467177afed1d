using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Content.Cars;

/// <summary>
/// Lights the car's tail lights while it brakes (the pedal or the handbrake) by swapping their
/// shared material for the lit one; the car's vehicle and lights are found on creation.
/// </summary>
public sealed class BrakeLights : Component
{
    /// <summary>The tail lights' material while not braking.</summary>
    public Material? Off;

    /// <summary>The tail lights' material while braking.</summary>
    public Material? On;

    [NotCloned] private Vehicle? _car;
    [NotCloned] private MeshVisual? _lights;
    [NotCloned] private bool _lit;

    /// <summary>Whether the lights are lit now.</summary>
    public bool Lit => _lit;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        _car = GetComponent<Vehicle>();
        var body = Transform.FindChild("Body");
        _lights = body?.FindChild("TailLights")?.SceneObject.GetComponent<MeshVisual>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_car is null || Off is null || On is null) return;
        // Throttle below zero is the brake pedal (or reverse, which lights them too).
        var lit = _car.Brake || _car.Vertical < -0.05f;
        if (lit == _lit) return;
        _lit = lit;
        if (_lights is not null) _lights.Material = lit ? On : Off;
    }
}
