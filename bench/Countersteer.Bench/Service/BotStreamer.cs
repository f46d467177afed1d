using System.Numerics;
using Countersteer.Net.Client;

namespace Countersteer.Bench.Service;

/// <summary>A car-sized state (53 bytes, the car's layout) whose first value carries the send time.</summary>
internal sealed class BotStreamer : IStateStreamer
{
    private readonly BotPass _pass;

    public BotStreamer(BotPass pass) => _pass = pass;

    public static volatile bool Recording;

    public long Received { get; private set; }

    public long Sent { get; private set; }

    public void WriteState(StateWriter writer)
    {
        if (Recording)
            Sent++;
        writer.WriteInt(BenchClock.Micros);
        writer.WriteFloat(1);
        writer.WriteFloat(2);
        writer.WriteQuaternion(Quaternion.Identity);
        writer.WriteVector3(new Vector3(10, 0, 5));
        writer.WriteFloat(0.1f);
        writer.WriteFloat(-0.5f);
        writer.WriteFloat(1);
        writer.WriteBool(false);
    }

    // When the last state was read, on the reading bot's clock.
    public double LastReadAt { get; set; } = double.NegativeInfinity;

    public Func<double>? Clock { get; set; }

    /// <summary>The bot whose copy this is, for when it last polled its socket.</summary>
    public Bot? Reader { get; set; }

    public void ReadState(StateReader reader)
    {
        var sent = reader.ReadInt();
        LastReadAt = Clock?.Invoke() ?? 0;
        if (!Recording)
            return;
        Received++;
        var now = BenchClock.Micros;
        _pass.Record(now - sent, now, Reader?.PreviousPollMicros ?? long.MinValue);
    }
}
