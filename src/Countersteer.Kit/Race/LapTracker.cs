namespace Countersteer.Kit.Race;

/// <summary>
/// Turns a car's place along a closed path (a distance that wraps at the path length) into
/// continuous race progress, completed laps and the finish. The start line is at distance 0; a car
/// on the grid behind it starts with a small negative progress. Going backwards takes progress
/// back, so reversing over the line never counts as a lap.
/// </summary>
public sealed class LapTracker
{
    private readonly float _length;
    private float _lastDistance;
    private bool _placed;

    /// <summary>Creates a tracker for a path of <paramref name="length"/> metres and a race of <paramref name="laps"/> laps.</summary>
    public LapTracker(float length, int laps)
    {
        _length = Maths.Max(length, 1f);
        Laps = Math.Max(1, laps);
    }

    /// <summary>Laps of the race.</summary>
    public int Laps { get; }

    /// <summary>Metres driven along the path since the start line (negative behind it).</summary>
    public float Progress { get; private set; }

    /// <summary>The best progress reached so far.</summary>
    public float BestProgress { get; private set; } = float.MinValue;

    /// <summary>Laps completed (the line crossed going forwards after a full lap).</summary>
    public int CompletedLaps => Progress <= 0f ? 0 : Math.Min(Laps, (int)(BestProgress / _length));

    /// <summary>The lap being driven, from 1.</summary>
    public int CurrentLap => Math.Min(Laps, CompletedLaps + 1);

    /// <summary>Share of the race covered, 0 to 1.</summary>
    public float RaceFraction => Math.Clamp(Progress / (_length * Laps), 0f, 1f);

    /// <summary>Whether the car has covered every lap.</summary>
    public bool ReachedFinish => BestProgress >= FinishDistance;

    /// <summary>The progress, metres, at which the race is complete.</summary>
    public float FinishDistance => _length * Laps;

    /// <summary>Puts the progress back where it stood (metres since the start line, laps included): a car taken
    /// back into its race after its game was restarted.</summary>
    public void Restore(float progress, float distance)
    {
        Progress = progress;
        BestProgress = progress;
        _lastDistance = Wrap(distance);
        _placed = true;
    }

    /// <summary>Places the car without counting movement (the grid, a reset).</summary>
    public void Place(float distance)
    {
        var d = Wrap(distance);
        // A grid slot in the last half of the loop stands behind the line.
        var progress = d > _length * 0.5f ? d - _length : d;
        if (_placed)
        {
            var lapBase = Maths.Floor(Progress / _length) * _length;
            progress = lapBase + d;
            if (progress - Progress > _length * 0.5f) progress -= _length;
            else if (Progress - progress > _length * 0.5f) progress += _length;
        }
        Progress = progress;
        BestProgress = Maths.Max(BestProgress, progress);
        _lastDistance = d;
        _placed = true;
    }

    /// <summary>Moves the car to a new distance along the path; returns the laps completed by this move.</summary>
    public int Advance(float distance)
    {
        if (!_placed)
        {
            Place(distance);
            return 0;
        }
        var before = CompletedLaps;
        var d = Wrap(distance);
        var delta = d - _lastDistance;
        // The shortest way round: a step never covers half the loop.
        if (delta > _length * 0.5f) delta -= _length;
        else if (delta < -_length * 0.5f) delta += _length;
        _lastDistance = d;
        Progress += delta;
        if (Progress > BestProgress) BestProgress = Progress;
        return CompletedLaps - before;
    }

    private float Wrap(float distance)
    {
        var d = distance % _length;
        return d < 0f ? d + _length : d;
    }
}
