namespace Countersteer.Engine.Routines;

/// <summary>Yielded from a routine: resume after this many scaled seconds (paused at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>The wait in scaled seconds.</summary>
    public float Seconds { get; } = seconds;
}
