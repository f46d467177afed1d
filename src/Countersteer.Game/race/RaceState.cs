using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>
/// The state of one race: the field, the player's car, the two flags and the two race-wide callbacks.
/// The race controller owns one and alone changes the field and the flags; its static properties,
/// the kit's view of the controller and subclasses all read this one object, so no two copies can disagree.
/// </summary>
public sealed class RaceState
{
    private readonly List<Vehicle> _cars = new();
    private Vehicle? _playerCar;

    /// <summary>The local player's car; a destroyed car reads as absent.</summary>
    public Vehicle? PlayerCar
    {
        get => _playerCar is { IsAlive: true } car ? car : null;
        internal set => _playerCar = value;
    }

    /// <summary>Every car taking part, in grid order for a single race.</summary>
    public IReadOnlyList<Vehicle> AllCars => _cars;

    /// <summary>True from the moment the cars are released; never cleared.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the end callback has run; never cleared.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>Invoked once when the race starts, before <see cref="IsStarted"/> turns true.</summary>
    public Action? OnStart { get; set; }

    /// <summary>Invoked once when the race ends; its first subscriber sets <see cref="IsEnded"/>.</summary>
    public Action? OnEnd { get; set; }

    /// <summary>A fresh state whose end callback marks the race ended before any later subscriber runs.</summary>
    public RaceState() => OnEnd = () => IsEnded = true;

    /// <summary>Adds a car to the field.</summary>
    internal void Add(Vehicle car) => _cars.Add(car);

    /// <summary>Empties the field and forgets the player's car.</summary>
    internal void ClearField()
    {
        _cars.Clear();
        _playerCar = null;
    }

    /// <summary>Swaps two entries of the field.</summary>
    internal void Swap(int i, int j) => (_cars[i], _cars[j]) = (_cars[j], _cars[i]);

    /// <summary>Runs the start callback, then marks the race started (so subscribers still read false).</summary>
    internal void Start()
    {
        OnStart?.Invoke();
        IsStarted = true;
    }

    /// <summary>Runs the end callback.</summary>
    internal void End() => OnEnd?.Invoke();

    /// <summary>Whether a car that still exists has not finished; a car that is gone holds nothing up.</summary>
    public bool AnyCarRunning()
    {
        for (var i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (!car.IsAlive) continue;
            if (car.GetComponent<RaceProgress>() is not { IsFinished: true }) return true;
        }
        return false;
    }
}
