using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Race;

/// <summary>
/// Per-car race time, lap time and distance. Created by the race controller for each car; counts from
/// the start callback until the car finishes (or goes), also after the race has ended. Time pick-ups add to
/// <see cref="powerUpsTime"/>, which comes off both the race time and the lap time.
/// </summary>
public class CarStats
{
    private double _raceStart;
    private double _lapStart;
    private bool _started;
    private bool _subscribed;

    /// <summary>Seconds taken off the race and lap times by pick-ups.</summary>
#pragma warning disable IDE1006 // the game's established field name
    public float powerUpsTime;
#pragma warning restore IDE1006

    /// <summary>Binds statistics to a car and subscribes them to the race start.</summary>
    public CarStats(Vehicle car, string playerName, bool isLocalCar)
    {
        Car = car;
        PlayerName = playerName;
        IsLocalCar = isLocalCar;
        Progress = car.GetComponent<RaceProgress>() ?? car.SceneObject.AddComponent<RaceProgress>();
        Progress.LapCompleted += OnLapCompleted;
        Progress.OnFinishRaceAction += OnCarFinished;
        Progress.OnFinishRaceAction += TimeTheCrossing;
        var race = RaceControl.Current;
        if (race is not null)
        {
            race.OnStartRaceAction += OnRaceStart;
            if (!race.IsMultiplayerRace) race.OnEndRaceAction += OnRaceEnded;
            _subscribed = true;
        }
    }

    public Vehicle Car { get; }

    /// <summary>The name shown for the car.</summary>
    public string PlayerName { get; }

    /// <summary>Whether the car is driven on this machine (the player's or an AI car).</summary>
    public bool IsLocalCar { get; }

    /// <summary>The car's race progress.</summary>
    public RaceProgress Progress { get; }

    /// <summary>Seconds since the start, less pick-ups; frozen once the car finished.</summary>
    public float RaceTime { get; private set; }

    /// <summary>Seconds of the lap being driven, less pick-ups.</summary>
    public float LapTime { get; private set; }

    /// <summary>The fastest completed lap, 0 before one is complete.</summary>
    public float BestLapTime { get; private set; }

    /// <summary>Metres driven since the start.</summary>
    public float TotalDistance { get; private set; }

    /// <summary>Whether the car has finished.</summary>
    public bool IsFinished => Progress.IsFinished;

    /// <summary>Whether the race has started for these statistics.</summary>
    protected bool Started => _started;

    /// <summary>Whether the statistics still count: started, car alive and not finished, race not ended.</summary>
    protected bool Counting => Timing && !RaceControl.RaceIsEnded;

    /// <summary>
    /// Whether the car's clock runs: started, car alive and not finished. A race that ends (the player
    /// crossed the line) stops the scoring, but each car still on the road keeps its own time until it finishes.
    /// </summary>
    private bool Timing => _started && Car.IsAlive && !Progress.IsFinished;

    /// <summary>One fixed step of the race: advances the times and the distance.</summary>
    public virtual void FixedUpdate()
    {
        if (!Timing) return;
        var now = Car.Time.FixedNow;
        RaceTime = (float)(now - _raceStart) - powerUpsTime;
        LapTime = (float)(now - _lapStart) - powerUpsTime;
        TotalDistance += Car.CurrentSpeed * Car.Time.Delta;
    }

    /// <summary>Stops listening to the race (the scene is going away).</summary>
    public virtual void Detach()
    {
        Progress.LapCompleted -= OnLapCompleted;
        Progress.OnFinishRaceAction -= OnCarFinished;
        Progress.OnFinishRaceAction -= TimeTheCrossing;
        if (_subscribed && RaceControl.Current is { } race)
        {
            race.OnStartRaceAction -= OnRaceStart;
            race.OnEndRaceAction -= OnRaceEnded;
        }
        _subscribed = false;
    }

    /// <summary>Runs when the car crosses the line after its last lap.</summary>
    protected virtual void OnCarFinished()
    {
    }

    /// <summary>Runs when a single race ends.</summary>
    protected virtual void OnRaceEnded()
    {
    }

    // The clock stood at the start of the step before the crossing; the line fell this far into that step.
    private void TimeTheCrossing()
    {
        if (_started) RaceTime += Progress.FinishFraction * Car.Time.FixedDelta;
    }

    private void OnRaceStart()
    {
        _started = true;
        // The clock of the fixed steps: race times then follow from the steps alone, whatever the frame
        // rate, so a replay gives the same times.
        _raceStart = Car.Time.FixedNow;
        _lapStart = _raceStart;
    }

    private void OnLapCompleted(int laps)
    {
        if (!_started) return;
        if (BestLapTime <= 0f || LapTime < BestLapTime) BestLapTime = LapTime;
        _lapStart = Car.Time.FixedNow - powerUpsTime;
    }
}
