namespace Countersteer.Engine;

/// <summary>
/// The runtime's clock: scaled game time and frame time, real time, time scale and the fixed step.
/// Inside a fixed step <see cref="Delta"/> is the fixed step's length. Game code reads time here only.
/// </summary>
public sealed class GameTime
{
    private float _scale = 1f;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Now { get; private set; }

    /// <summary>Scaled seconds since the runtime started, as a float.</summary>
    public float Seconds => (float)Now;

    /// <summary>Scaled length of this frame (of the fixed step while inside one).</summary>
    public float Delta => InFixedStep ? FixedDelta : FrameDelta;

    /// <summary>Scaled length of this frame.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public double RealNow { get; private set; }

    /// <summary>Unscaled length of this frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDelta { get; set; } = 1f / 60f;

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public double FixedNow { get; private set; }

    /// <summary>Whether a fixed step is running.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Longest frame the game time follows; longer hitches are cut so physics cannot spiral.</summary>
    public float MaxFrameDelta { get; set; } = 1f / 3f;

    /// <summary>Multiplies game time; 0 pauses fixed steps, scaled waits and whatever reads scaled time.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0f ? 0f : value;
    }

    internal double FixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        FrameCount++;
        RealDelta = realDelta;
        RealNow += realDelta;
        FrameDelta = Maths.Min(realDelta, MaxFrameDelta) * _scale;
        Now += FrameDelta;
        FixedAccumulator += FrameDelta;
    }

    internal void AdvanceFixed() => FixedNow += FixedDelta;
}
