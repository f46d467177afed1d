using System.Numerics;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// The level challenge: a side lane off the circuit runs through a walled cutting over a see-saw
/// platform to a gate. Holding the platform level for ten seconds opens the gate, and the lane
/// becomes a shortcut round the inside of a hairpin. The AI keeps to the circuit.
/// </summary>
public sealed class LevelSection
{
    /// <summary>The lane's centre line in driving order; it starts and ends on the circuit's road.</summary>
    public required Vector2[] Lane { get; init; }

    /// <summary>Width of the lane's road.</summary>
    public float LaneWidth { get; init; } = 8f;

    /// <summary>From the lane's centre line to the cutting's walls.</summary>
    public float WallOffset => LaneWidth * 0.5f + 0.7f;

    /// <summary>Where along the lane the platform's pivot is, metres (on a straight part).</summary>
    public required float PlatformAt { get; init; }

    /// <summary>Where along the lane the gate stands, metres.</summary>
    public required float GateAt { get; init; }

    /// <summary>Length of the platform along the lane.</summary>
    public float PlatformLength { get; init; } = 16f;

    /// <summary>Width of the platform.</summary>
    public float PlatformWidth { get; init; } = 7.6f;

    /// <summary>Mass of the platform, kilograms.</summary>
    public float PlatformMass { get; init; } = 4000f;

    /// <summary>How far below the pivot the platform's centre of mass hangs; it is what rights the platform.</summary>
    public float MassBelowPivot { get; init; } = 2f;

    /// <summary>How far back (towards the lane's start) of the pivot the centre of mass is; it tips the empty platform back.</summary>
    public float MassBehindPivot { get; init; } = 0.6f;

    /// <summary>The platform turns this many degrees either way from level, at most.</summary>
    public float TiltLimit { get; init; } = 12f;

    /// <summary>Share of the platform's spin lost per second, so that it moves slowly enough to balance.</summary>
    public float PlatformDamping { get; init; } = 1.2f;

    /// <summary>How far ahead of the pivot a weight of <paramref name="mass"/> kilograms on the deck holds the platform level.</summary>
    public float BalanceDistance(float mass) => mass > 0f ? PlatformMass * MassBehindPivot / mass : 0f;
}
