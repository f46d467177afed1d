namespace Countersteer.Bench.Service;

/// <summary>One bot thread's passes, so a state's measured age can be split into what the bots themselves
/// may have added and what they cannot have. A bot reads its socket only when its thread services it: a
/// state that arrived meanwhile waited there for at most the time since the previous pass began.</summary>
internal sealed class BotPass
{
    // A pass that starts within this of the previous one adds no more than a normal pass.
    public const long SteadyMicros = 1000;

    public long PreviousStartMicros { get; set; } = long.MinValue;

    /// <summary>Every state's age as measured.</summary>
    public LatencyHistogram Measured { get; } = new();

    /// <summary>Ages of the states read with no bot stall before them (read within <see cref="SteadyMicros"/>
    /// of the previous pass's start).</summary>
    public LatencyHistogram Steady { get; } = new();

    /// <summary>Every state's age less the most its reading bot may have held it: the least the sender's
    /// send, the server and the wire took.</summary>
    public LatencyHistogram AtLeast { get; } = new();

    public void Record(long ageMicros, long nowMicros)
    {
        Measured.Record(ageMicros);
        var botShare = PreviousStartMicros == long.MinValue ? 0 : nowMicros - PreviousStartMicros;
        if (botShare <= SteadyMicros)
            Steady.Record(ageMicros);
        AtLeast.Record(Math.Max(0, ageMicros - botShare));
    }
}
