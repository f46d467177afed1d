using Countersteer.Engine;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>
/// Hands the player's car to its own AI driver whenever a race has one (tests, benchmarks, demos):
/// the player's input is switched off and an AI driver takes over. Lives across scene loads.
/// </summary>
public sealed class AutoDrive : Component
{
    protected override void OnFrame()
    {
        var car = GameController.PlayerCar;
        if (car is null || car.GetComponent<AiDriver>() is not null) return;
        var input = car.GetComponent<PlayerInput>();
        if (input is not null) input.Enabled = false;
        car.SceneObject.AddComponent<AiDriver>();
    }
}
