using Countersteer.Engine;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Race;

/// <summary>
/// A car's drift statistics: the running drift, its multiplier, the race's total and best drift.
/// Hitting an object tagged "ResetDriftCollision" cancels the running drift, and so does the car being
/// put back on the road (a spun or stranded car earns nothing from the slide that left it there); a
/// finished car banks it.
/// </summary>
public class DriftStats : CarStats
{
    /// <summary>The game's one drift regime, or the default rules without one.</summary>
    public static readonly Func<DriftRules> GameRules = static () =>
        SettingsAccess.GameSettings.DriftRegimeSettings?.Rules ?? DriftRules.Default;

    /// <summary>Where the drift rules come from: every car reads <see cref="GameRules"/> unless a test swaps it.</summary>
    public static Func<DriftRules> RulesSource = GameRules;

    private readonly DriftScorer _scorer;
    private bool _banked;
    private bool _settled;
    private int _resets;

    /// <summary>Binds statistics to a car with the game's drift rules.</summary>
    public DriftStats(Vehicle car, string playerName, bool isLocalCar) : base(car, playerName, isLocalCar)
    {
        _scorer = new DriftScorer(RulesSource());
        _scorer.DriftBanked += OnBanked;
        car.CollisionAction += OnCarHit;
        _resets = car.ResetCount;
    }

    /// <summary>Banked points of the race.</summary>
    public float TotalScore => _scorer.TotalScore;

    /// <summary>Points of the running drift before the multiplier.</summary>
    public float CurrentScore => _scorer.CurrentScore;

    /// <summary>Multiplier of the running drift.</summary>
    public int Multiplier => _scorer.Multiplier;

    /// <summary>Best single drift of the race.</summary>
    public float BestScore => _scorer.BestScore;

    /// <summary>Seconds the car has spent drifting in this race.</summary>
    public float DriftSeconds => _scorer.DriftSeconds;

    /// <summary>How the car's last drift ended.</summary>
    public DriftEnd LastEnd => _scorer.LastEnd;

    /// <summary>What the car hit that cancelled its last drift (set with <see cref="DriftEnd.Crashed"/>).</summary>
    public SceneObject? LastCrashInto { get; private set; }

    /// <summary>Whether the car is drifting right now.</summary>
    public bool IsDrift => _scorer.IsDrifting;

    /// <summary>Raised each time the total changes (a drift banked, or a network total arrived).</summary>
    public Action? TotalScoreChanged;

    /// <inheritdoc />
    public override void FixedUpdate()
    {
        base.FixedUpdate();
        if (_settled) return;
        // A copy of another player's car scores nothing itself: its total comes from its owner.
        if (Counting && IsLocalCar)
        {
            if (Car.ResetCount != _resets)
            {
                _resets = Car.ResetCount;
                if (_scorer.IsDrifting) LastCrashInto = null; // lost, not lost to something it hit
                _scorer.Cancel();
            }
            var dt = Car.Time.Delta;
            _scorer.Step(dt, Car.VelocityAngle, Car.SpeedInHour, Car.CurrentSpeed * dt);
        }
        else if (Started)
        {
            BankOnce();
        }
    }

    private void BankOnce()
    {
        // The car finished or the race ended mid-drift: keep what it earned.
        if (_banked || !IsLocalCar) return;
        _banked = true;
        _scorer.Bank();
    }

    /// <inheritdoc />
    protected override void OnCarFinished() => BankOnce();

    /// <inheritdoc />
    protected override void OnRaceEnded() => BankOnce();

    /// <summary>Sets the total from the car's owner (another player's car in a network race).</summary>
    public void SetTotalScore(float total)
    {
        if (!float.IsFinite(total) || total == _scorer.TotalScore) return;
        _scorer.SetTotal(total);
        TotalScoreChanged?.Invoke();
    }

    /// <summary>Puts the total and the best drift where a recording had them (a replay played from its keyframes).</summary>
    public void PlaceScores(float total, float best)
    {
        if (!float.IsFinite(total) || !float.IsFinite(best)) return;
        _scorer.SetBest(best);
        SetTotalScore(total);
    }

    /// <summary>
    /// Puts the total and the best drift where a recording ended them, for good: nothing this car does
    /// afterwards (a drift still running, a finish crossed later than the recording's) changes them.
    /// </summary>
    public void SettleScores(float total, float best)
    {
        PlaceScores(total, best);
        _settled = true;
        _banked = true;
    }

    /// <inheritdoc />
    public override void Detach()
    {
        base.Detach();
        Car.CollisionAction -= OnCarHit;
    }

    private void OnBanked(DriftScorer _) => TotalScoreChanged?.Invoke();

    private void OnCarHit(VehicleHit hit)
    {
        if (hit.Tag != C.ResetDriftTag) return;
        if (_scorer.IsDrifting) LastCrashInto = hit.Other;
        _scorer.Cancel();
    }
}
