namespace Countersteer.Kit.Replays;

/// <summary>What happened to a car between the controls of two steps.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>Put back on the road before the step (the player's key, the pause menu): the place it was put.</summary>
    ResetBeforeStep = 1,

    /// <summary>Put back on the road by its driver during the step (the AI): the place it was put.</summary>
    ResetInStep = 2,

    /// <summary>Another player's car moved towards its owner's state (a network race), before the step.</summary>
    Correction = 3,

    /// <summary>Another player's total score arrived (a network race).</summary>
    TotalScore = 4,

    /// <summary>A car's finish counted without it crossing the line here (a network race).</summary>
    Finish = 5,
}
