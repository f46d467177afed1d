using Countersteer.Kit.Race;

namespace Countersteer.Kit.Settings;

/// <summary>A race regime with the drift scoring rules every car's drift statistics apply.</summary>
public sealed class DriftRegimeSettings : RegimeSettings
{
    internal float m_WaitDriftTime = 1f;
    internal float m_WaitEndDriftTime = 1f;
    internal float m_MinAngle = 10f;
    internal float m_MaxAngle = 90f;
    internal float m_MinSpeed = 20f;
    internal float m_ScorePerMeter = 100f;
    internal int m_MaxMultiplier = 5;
    internal float m_MinScoreForIncMultiplier = 2000f;
    internal float m_MoneyMultiplier = 0.008f;

    /// <summary>Seconds the start condition must hold before a drift starts.</summary>
    public float WaitDriftTime => m_WaitDriftTime;

    /// <summary>Seconds after the running condition breaks before a drift ends and scores.</summary>
    public float WaitEndDriftTime => m_WaitEndDriftTime;

    /// <summary>Smallest slip angle, degrees, that counts as drifting.</summary>
    public float MinAngle => m_MinAngle;

    /// <summary>Largest slip angle, degrees, that goes on scoring; the rate is full here.</summary>
    public float MaxAngle => m_MaxAngle;

    /// <summary>Smallest speed, km/h, that counts as drifting.</summary>
    public float MinSpeed => m_MinSpeed;

    /// <summary>Score per metre drifted at <see cref="MaxAngle"/>.</summary>
    public float ScorePerMeter => m_ScorePerMeter;

    /// <summary>Ceiling of the drift multiplier (which starts at 1).</summary>
    public int MaxMultiplier => m_MaxMultiplier;

    /// <summary>Score in one direction that raises the multiplier by one.</summary>
    public float MinScoreForIncMultiplier => m_MinScoreForIncMultiplier;

    /// <summary>Share of a race's total score paid as money, in percent.</summary>
    public float MoneyMultiplier => m_MoneyMultiplier;

    /// <summary>The scoring numbers in the form the drift scorer takes.</summary>
    public DriftRules Rules => new(m_WaitDriftTime, m_WaitEndDriftTime, m_MinAngle, m_MaxAngle, m_MinSpeed,
        m_ScorePerMeter, m_MaxMultiplier, m_MinScoreForIncMultiplier);
}
