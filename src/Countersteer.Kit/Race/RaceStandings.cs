using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;
using Countersteer.Engine;

namespace Countersteer.Kit.Race;

/// <summary>
/// The race order: finished cars by finishing order first, then the rest by progress along the track.
/// Builds its field from the race controller's cars before its first frame; cars that register later
/// (network races) join through <see cref="Add"/>.
/// </summary>
[FixedStepOrder(RaceStepOrder.Standings)]
public sealed class RaceStandings : Component
{
    /// <summary>Laps of the race; the race launch sets it before the scene starts.</summary>
    public int LapsCount = 3;

    private readonly List<RaceProgress> _order = new();
    private int _finishedCount;

    /// <summary>The track path the race follows (the first one in the scene when not set).</summary>
    public TrackPath? Path;

    /// <summary>Cars in race order, leader first.</summary>
    public IReadOnlyList<RaceProgress> Order => _order;

    protected override void OnCreated()
    {
        Path ??= Runtime.FindComponent<TrackPath>();
    }

    protected override void OnFirstFrame()
    {
        // After every creation handler of the scene ran, so the controller's field is complete.
        var race = RaceControl.Current;
        if (race is null) return;
        foreach (var car in race.AllCars) Add(car);
    }

    /// <summary>Adds a car to the standings (once).</summary>
    public void Add(Vehicle car)
    {
        var progress = car.GetComponent<RaceProgress>() ?? car.SceneObject.AddComponent<RaceProgress>();
        if (_order.Contains(progress)) return;
        progress.Standings = this;
        _order.Add(progress);
    }

    /// <summary>The 1-based place of a car, or 0 when it is not in the race.</summary>
    public int PlaceOf(Vehicle car)
    {
        for (var i = 0; i < _order.Count; i++)
            if (_order[i].IsAlive && _order[i].Car == car) return i + 1;
        return 0;
    }

    internal int NextFinishPlace() => ++_finishedCount;

    protected override void OnFixedStep()
    {
        // Insertion sort: the order barely changes between steps, so this is near linear and allocation-free.
        for (var i = 1; i < _order.Count; i++)
        {
            var item = _order[i];
            var j = i - 1;
            while (j >= 0 && Ahead(item, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = item;
        }
    }

    private static bool Ahead(RaceProgress a, RaceProgress b)
    {
        if (a.IsAlive != b.IsAlive) return a.IsAlive;
        if (a.FinishPlace != 0 || b.FinishPlace != 0)
        {
            if (b.FinishPlace == 0) return true;
            if (a.FinishPlace == 0) return false;
            return a.FinishPlace < b.FinishPlace;
        }
        return a.Progress > b.Progress;
    }
}
