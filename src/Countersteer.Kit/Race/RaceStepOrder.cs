namespace Countersteer.Kit.Race;

/// <summary>
/// The order of a race's work inside one fixed step (lower first; the physics world steps after all
/// of it). The race's figures rest on this order, so every component that takes part declares it
/// with <see cref="Engine.FixedStepOrderAttribute"/> instead of relying on when it was added.
/// </summary>
public static class RaceStepOrder
{
    /// <summary>A recording notes each car's controls and any reset before the step; a replay puts them back.</summary>
    public const int Recording = 50;

    /// <summary>The standings re-rank the cars on the progress of the step before.</summary>
    public const int Standings = 100;

    /// <summary>Each car refreshes its read-outs from its body and puts its wheel and drive forces on it.</summary>
    public const int Vehicle = 200;

    /// <summary>Laps, finish and the last point on the road, from where the car is before physics moves it.</summary>
    public const int Progress = 300;

    /// <summary>
    /// The AI drivers read the read-outs the car just refreshed; their controls take effect in the car's
    /// next step. The player's controls do not wait for this: they arrive before the fixed steps.
    /// </summary>
    public const int Drivers = 400;

    /// <summary>A recording notes the resets the drivers made in the step; a replay makes them again.</summary>
    public const int RecordingTail = 450;

    /// <summary>Drift statistics score the car's read-outs of this step.</summary>
    public const int Statistics = 500;
}
