using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Race;

/// <summary>
/// What the kit's race components (vehicle, AI driver, statistics, progress, standings) need of the
/// race scene's controller. The game's race controller implements it and registers itself in
/// <see cref="RaceControl.Current"/> when its scene is created.
/// </summary>
public interface IRaceController
{
    /// <summary>True from the moment the cars are released.</summary>
    bool RaceIsStarted { get; }

    /// <summary>True once the race's end callback has run.</summary>
    bool RaceIsEnded { get; }

    /// <summary>The local player's car, or null while it does not exist yet.</summary>
    Vehicle? PlayerCar { get; }

    /// <summary>Every car of the race.</summary>
    IReadOnlyList<Vehicle> AllCars { get; }

    /// <summary>Invoked once when the race starts; statistics add themselves here.</summary>
    Action? OnStartRaceAction { get; set; }

    /// <summary>Invoked once when the race ends.</summary>
    Action? OnEndRaceAction { get; set; }

    /// <summary>Whether this is a network race.</summary>
    bool IsMultiplayerRace { get; }

    /// <summary>The AI tuning of a drift race, or null when the controller has none.</summary>
    AiConfig? GetAiConfig { get; }

    /// <summary>Whether the car is a networked copy of another player's car (never finished locally).</summary>
    bool IsRemoteCar(Vehicle car);

    /// <summary>Tells every client that the local player's car finished (network races).</summary>
    void SendFinishEvent();
}
