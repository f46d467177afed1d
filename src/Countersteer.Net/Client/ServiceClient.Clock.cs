using Countersteer.Net.Protocol;

namespace Countersteer.Net.Client;

// The service's clock, as this client reckons it: a few quick exchanges once connected, then one now and
// then. Of the last few answers the one that travelled fastest gives the offset, since its time on the
// wire was the most even both ways.
public sealed partial class ServiceClient
{
    private const int ClockSamples = 8;
    private const double ClockQuickInterval = 0.2;
    private const double ClockInterval = 4.0;

    private readonly (double RoundTrip, double Offset)[] _clock = new (double, double)[ClockSamples];
    private int _clockCount;
    private int _clockNext;
    private double _nextClockAsk = double.NegativeInfinity;
    private double _clockOffset;

    /// <summary>Whether an answer of the service's clock has come in on this connection.</summary>
    public bool KnowsServiceClock => _clockCount > 0;

    /// <summary>The service's clock now, in seconds (the client's own clock until <see cref="KnowsServiceClock"/>).</summary>
    public double ServiceNow => Settings.Clock() + _clockOffset;

    /// <summary>The round trip of the answer the offset comes from, in seconds (0 before one came).</summary>
    public double ClockRoundTrip { get; private set; }

    /// <summary>The service's time <paramref name="serviceTime"/> on this client's own clock.</summary>
    public double LocalTimeOf(double serviceTime) => serviceTime - _clockOffset;

    private void AskTheClock()
    {
        if (State != ClientState.Ready || _transport is null || _hop is not null)
            return;
        var now = Settings.Clock();
        if (now < _nextClockAsk)
            return;
        _nextClockAsk = now + (_clockCount < ClockSamples ? ClockQuickInterval : ClockInterval);
        Begin(MessageKind.ClockRequest);
        _out.Double(now);
        Send(reliable: false);
    }

    private void ClockReplied(double sent, double serviceTime)
    {
        var now = Settings.Clock();
        var roundTrip = now - sent;
        if (roundTrip < 0 || roundTrip > 10 || !double.IsFinite(serviceTime))
            return;
        _clock[_clockNext] = (roundTrip, serviceTime + roundTrip / 2 - now);
        _clockNext = (_clockNext + 1) % ClockSamples;
        _clockCount = Math.Min(_clockCount + 1, ClockSamples);
        var best = _clock[0];
        for (var i = 1; i < _clockCount; i++)
            if (_clock[i].RoundTrip < best.RoundTrip)
                best = _clock[i];
        _clockOffset = best.Offset;
        ClockRoundTrip = best.RoundTrip;
    }

    // A new connection (another node or shard) has a clock of its own.
    private void ForgetServiceClock()
    {
        _clockCount = 0;
        _clockNext = 0;
        _nextClockAsk = double.NegativeInfinity;
        ClockRoundTrip = 0;
    }
}
