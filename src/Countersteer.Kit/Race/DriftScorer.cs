namespace Countersteer.Kit.Race;

/// <summary>
/// Detects drifts from a car's slip angle and speed, step by step, and scores them.
/// A drift starts once the angle and speed have been above their minimums for the wait time; it
/// scores <c>ScorePerMeter × metres × |angle| / MaxAngle</c> while it runs; every
/// <c>MinScoreForIncMultiplier</c> points scored in one direction raise the multiplier by one (a
/// change of direction restarts that count); it ends once its running condition has been broken
/// for the end wait, and then adds its score times the multiplier to the total.
/// </summary>
public sealed class DriftScorer
{
    private readonly DriftRules _rules;
    private float _startHeld;
    private float _breakHeld;
    private float _directionScore;
    private int _direction;

    /// <summary>Creates a scorer with the given rules.</summary>
    public DriftScorer(DriftRules rules) => _rules = rules;

    /// <summary>Whether a drift is running.</summary>
    public bool IsDrifting { get; private set; }

    /// <summary>Points of the running drift before the multiplier.</summary>
    public float CurrentScore { get; private set; }

    /// <summary>The running drift's multiplier (1 outside drifts).</summary>
    public int Multiplier { get; private set; } = 1;

    /// <summary>Banked points of the whole race.</summary>
    public float TotalScore { get; private set; }

    /// <summary>The best single banked drift of the race.</summary>
    public float BestScore { get; private set; }

    /// <summary>Seconds spent in running drifts over the race (banked or not).</summary>
    public float DriftSeconds { get; private set; }

    /// <summary>How the last drift ended (<see cref="DriftEnd.None"/> before the first ends).</summary>
    public DriftEnd LastEnd { get; private set; }

    /// <summary>Raised after a finished drift added its points to the total.</summary>
    public event Action<DriftScorer>? DriftBanked;

    /// <summary>
    /// Advances by one step of <paramref name="dt"/> seconds in which the car moved
    /// <paramref name="metres"/> with a signed slip angle (degrees, velocity against heading).
    /// </summary>
    public void Step(float dt, float slipAngle, float speedKmh, float metres)
    {
        var angle = Maths.Abs(slipAngle);
        if (!IsDrifting)
        {
            var starting = angle > _rules.MinAngle && angle <= _rules.MaxAngle && speedKmh > _rules.MinSpeedKmh;
            _startHeld = starting ? _startHeld + dt : 0f;
            if (_startHeld < _rules.WaitDriftTime) return;
            IsDrifting = true;
            _breakHeld = 0f;
            _direction = Math.Sign(slipAngle);
            _directionScore = 0f;
        }

        var running = angle >= _rules.MinAngle && angle <= _rules.MaxAngle && speedKmh >= _rules.MinSpeedKmh;
        if (!running)
        {
            _breakHeld += dt;
            if (_breakHeld >= _rules.WaitEndDriftTime) Bank();
            return;
        }
        _breakHeld = 0f;
        DriftSeconds += dt;

        var direction = Math.Sign(slipAngle);
        if (direction != 0 && direction != _direction)
        {
            _direction = direction;
            _directionScore = 0f;
        }
        var points = _rules.ScorePerMeter * metres * (angle / _rules.MaxAngle);
        CurrentScore += points;
        _directionScore += points;
        while (_directionScore >= _rules.MinScoreForIncMultiplier && Multiplier < _rules.MaxMultiplier)
        {
            _directionScore -= _rules.MinScoreForIncMultiplier;
            Multiplier++;
        }
    }

    /// <summary>Ends a running drift now and banks its points (the race ended, the car finished).</summary>
    public void Bank()
    {
        if (!IsDrifting) return;
        var banked = CurrentScore * Multiplier;
        Clear();
        // Under half a point shows as nothing: that drift was too short to score.
        LastEnd = banked >= 0.5f ? DriftEnd.Banked : DriftEnd.TooShort;
        if (banked <= 0f) return;
        TotalScore += banked;
        if (banked > BestScore) BestScore = banked;
        DriftBanked?.Invoke(this);
    }

    /// <summary>Cancels a running drift without adding its points (a hit on a reset-drift object).</summary>
    public void Cancel()
    {
        if (IsDrifting) LastEnd = DriftEnd.Crashed;
        Clear();
    }

    /// <summary>Sets the total from outside (a networked car's total arriving from its owner).</summary>
    public void SetTotal(float total) => TotalScore = total;

    /// <summary>Sets the best drift from outside (a replay placing a car where its recording had it).</summary>
    public void SetBest(float best) => BestScore = best;

    private void Clear()
    {
        IsDrifting = false;
        CurrentScore = 0f;
        Multiplier = 1;
        _startHeld = 0f;
        _breakHeld = 0f;
        _directionScore = 0f;
    }
}

/// <summary>How a drift ended: banked, lost to a crash (a wall, a barrier, a post or a gate), or over before it scored.</summary>
public enum DriftEnd
{
    None,
    Banked,
    Crashed,
    TooShort,
}
