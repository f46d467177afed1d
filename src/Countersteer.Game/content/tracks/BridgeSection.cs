namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// A bridge zone on a raised part of the road. Driving into it switches to the bridge camera and lets
/// the old span beside the road fall into the water; the span stands clear of the road so that it
/// can never land in anybody's way.
/// </summary>
public sealed class BridgeSection
{
    /// <summary>Where the zone begins, metres along the centre line.</summary>
    public required float From { get; init; }

    /// <summary>Where the zone ends, metres along the centre line.</summary>
    public required float To { get; init; }

    /// <summary>The side of the road the old span stands on: 1 right, -1 left.</summary>
    public float Side { get; init; } = -1f;

    /// <summary>From the centre line to the near edge of the old span, metres.</summary>
    public float Gap { get; init; } = 22f;

    /// <summary>Width of the old span.</summary>
    public float SpanWidth { get; init; } = 7f;

    /// <summary>Length of the old span along the road.</summary>
    public float SpanLength { get; init; } = 34f;

    /// <summary>Mass of the old span, kilograms.</summary>
    public float SpanMass { get; init; } = 20000f;

    /// <summary>The title shown while a car is in the zone.</summary>
    public string Title { get; init; } = "THE OLD BRIDGE IS GOING!";
}
