namespace Countersteer.Bench.Service;

/// <summary>One bot thread's measured state ages, also split into what the bots themselves may have added and
/// what they cannot have. A bot reads its socket only when its thread polls it: a state that arrived meanwhile
/// waited there for at most the time since that bot's previous poll began.</summary>
internal sealed class BotPass
{
    // A bot polled again within this reads what came in no later than a normal pass would.
    public const long SteadyMicros = 1000;

    /// <summary>Every state's age as measured.</summary>
    public LatencyHistogram Measured { get; } = new();

    /// <summary>Ages of the states read within <see cref="SteadyMicros"/> of their bot's previous poll.</summary>
    public LatencyHistogram Steady { get; } = new();

    /// <summary>Every state's age less the most its reading bot may have held it: the least the sender's
    /// send, the server and the wire took.</summary>
    public LatencyHistogram AtLeast { get; } = new();

    public void Record(long ageMicros, long nowMicros, long previousPollMicros)
    {
        Measured.Record(ageMicros);
        var botShare = previousPollMicros == long.MinValue ? ageMicros : nowMicros - previousPollMicros;
        if (botShare <= SteadyMicros)
            Steady.Record(ageMicros);
        AtLeast.Record(Math.Max(0, ageMicros - botShare));
    }
}
