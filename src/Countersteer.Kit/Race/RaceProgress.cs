using System.Numerics;
using Countersteer.Engine;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Race;

/// <summary>
/// A car's way round the track: laps, progress, the finish and the last point where it was on the
/// road (for a reset). In a network race it never finishes another player's car; those finish only
/// through <see cref="ForceFinish"/>.
/// </summary>
[FixedStepOrder(RaceStepOrder.Progress)]
public sealed class RaceProgress : Component
{
    /// <summary>How far from the centre line (metres) the car still counts as on the road.</summary>
    public float OnRoadHalfWidth = 9f;

    private LapTracker? _laps;
    private float _distance;

    /// <summary>The standings this car belongs to.</summary>
    public RaceStandings? Standings { get; internal set; }

    public Vehicle? Car { get; private set; }

    /// <summary>Whether the car has finished the race.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>1-based finishing place, 0 until the car finishes on its own.</summary>
    public int FinishPlace { get; private set; }

    /// <summary>Metres along the track since the start line (negative on the grid behind it).</summary>
    public float Progress => _laps?.Progress ?? 0f;

    /// <summary>The lap being driven, from 1.</summary>
    public int CurrentLap => _laps?.CurrentLap ?? 1;

    /// <summary>Whether the car has covered every lap here (a copy of another player's car too, which never finishes by itself).</summary>
    public bool ReachedLine => _laps?.ReachedFinish ?? false;

    public int CompletedLaps => _laps?.CompletedLaps ?? 0;

    /// <summary>Distance along the path of the last place the car was on the road.</summary>
    public float LastValidDistance { get; private set; }

    /// <summary>
    /// How far through the last step the car crossed the line (0 at its start, 1 at its end), from where it
    /// was before and after it: finish times are worked out to a fraction of a step, so two cars crossing
    /// in one step keep their order in time too.
    /// </summary>
    public float FinishFraction { get; private set; } = 1f;

    /// <summary>Invoked when the car finishes (not for a forced finish).</summary>
    public Action? OnFinishRaceAction;

    /// <summary>Raised each time the car completes a lap, with the number of laps completed.</summary>
    public event Action<int>? LapCompleted;

    protected override void OnCreated() => Car = GetComponent<Vehicle>();

    /// <summary>Marks the car finished and nothing else (the network finish of another player's car).</summary>
    public void ForceFinish() => IsFinished = true;

    /// <summary>
    /// Where on the road the car should go back to: a point on the road surface and the driving
    /// direction there. With no track path, the world's ground under the car.
    /// </summary>
    public (Vector3 Point, Vector3 Direction) LastValidPlace()
    {
        var path = Standings?.Path;
        if (path is null || !path.IsBuilt) return (Transform.Position with { Y = 0f }, Transform.Forward);
        return (path.PointAt(LastValidDistance), path.DirectionAt(LastValidDistance));
    }

    /// <summary>Puts the car's progress back where a snapshot had it (metres since the start line, laps included).</summary>
    public void Restore(float progress)
    {
        var path = Standings?.Path;
        if (path is null || !path.IsBuilt || !float.IsFinite(progress)) return;
        var distance = path.ClosestDistance(Transform.Position);
        _laps ??= new LapTracker(path.Length, Standings!.LapsCount);
        _laps.Restore(progress, distance);
        _distance = distance;
        LastValidDistance = distance;
    }

    /// <summary>Puts the car's progress at a distance along the path without counting the move (a reset).</summary>
    public void PlaceAt(float distance)
    {
        _laps?.Place(distance);
        LastValidDistance = distance;
        _distance = distance;
    }

    protected override void OnFixedStep()
    {
        var path = Standings?.Path;
        if (IsFinished || path is null || !path.IsBuilt || Car is null) return;
        if (RaceControl.InPause(Runtime)) return;
        var position = Transform.Position;
        if (_laps is null)
        {
            _laps = new LapTracker(path.Length, Standings!.LapsCount);
            _distance = path.ClosestDistance(position);
            _laps.Place(_distance);
            LastValidDistance = _distance;
            return;
        }
        _distance = path.ClosestDistance(position, _distance);
        var bestBefore = _laps.BestProgress;
        var completed = _laps.Advance(_distance);
        if (Maths.Abs(path.LateralOffset(position, _distance)) <= OnRoadHalfWidth) LastValidDistance = _distance;
        if (completed > 0) LapCompleted?.Invoke(_laps.CompletedLaps);
        if (!_laps.ReachedFinish || !RaceControl.RaceIsStarted) return;

        var race = RaceControl.Current;
        if (race is not null && race.IsRemoteCar(Car)) return;
        var gained = _laps.BestProgress - bestBefore;
        FinishFraction = gained > 1e-6f ? Math.Clamp((_laps.FinishDistance - bestBefore) / gained, 0f, 1f) : 1f;
        Finish(race);
    }

    private void Finish(IRaceController? race)
    {
        IsFinished = true;
        FinishPlace = Standings?.NextFinishPlace() ?? 1;
        OnFinishRaceAction?.Invoke();
        if (race is null || race.PlayerCar != Car) return;
        if (race.IsMultiplayerRace) race.SendFinishEvent();
        else race.OnEndRaceAction?.Invoke();
    }
}
