namespace Countersteer.Kit.Race;

/// <summary>The numbers that decide what counts as a drift and what it scores.</summary>
public readonly record struct DriftRules(
    float WaitDriftTime,
    float WaitEndDriftTime,
    float MinAngle,
    float MaxAngle,
    float MinSpeedKmh,
    float ScorePerMeter,
    int MaxMultiplier,
    float MinScoreForIncMultiplier)
{
    /// <summary>The defaults of a fresh drift regime.</summary>
    public static DriftRules Default => new(1f, 1f, 10f, 90f, 20f, 100f, 5, 2000f);
}
