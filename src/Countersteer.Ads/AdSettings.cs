namespace Countersteer.Ads;

/// <summary>How a network behaves: its clock, its dispatch, delays, failure rate and advert lengths.</summary>
public sealed record AdSettings
{
    /// <summary>Seconds a load takes before it succeeds or fails.</summary>
    public double LoadDelaySeconds { get; init; } = 1.0;

    /// <summary>Share of loads of known units that fail anyway, in [0, 1].</summary>
    public double FailureRate { get; init; }

    /// <summary>Seconds a full-screen advert stays up before it closes by itself (when it does).</summary>
    public double FullScreenSeconds { get; init; } = 5.0;

    /// <summary>Seconds a bonus video plays before it pays.</summary>
    public double VideoSeconds { get; init; } = 6.0;

    /// <summary>The payout of a bonus video watched to the end.</summary>
    public AdPayout Payout { get; init; } = new("coins", 10);

    /// <summary>The one app-wide audience setting that every load carries.</summary>
    public bool ChildDirected { get; init; } = true;

    /// <summary>
    /// True: time only moves through <see cref="AdNetwork.Advance"/>. False: a worker thread follows
    /// the wall clock and raises notifications itself.
    /// </summary>
    public bool ManualClock { get; init; } = true;

    /// <summary>With a manual clock, raise notifications inside <see cref="AdNetwork.Advance"/> (tests) rather than on a worker thread.</summary>
    public bool InlineDispatch { get; init; }

    /// <summary>Close covering adverts after their length with nobody there to close them (headless runs).</summary>
    public bool CloseByItself { get; init; }

    /// <summary>Seed of the failure draw, so runs repeat.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Checks the values; throws with a clear message when one is out of range.</summary>
    public void Validate()
    {
        if (!(LoadDelaySeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(LoadDelaySeconds), LoadDelaySeconds, "must be 0 or more");
        if (!(FailureRate is >= 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(FailureRate), FailureRate, "must be in [0, 1]");
        if (!(FullScreenSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(FullScreenSeconds), FullScreenSeconds, "must be more than 0");
        if (!(VideoSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(VideoSeconds), VideoSeconds, "must be more than 0");
        if (InlineDispatch && !ManualClock) throw new ArgumentException("inline dispatch needs the manual clock", nameof(InlineDispatch));
    }
}
