namespace Countersteer.Kit.Settings;

/// <summary>How a car or track becomes available to the player.</summary>
public enum UnlockType
{
    /// <summary>Always available.</summary>
    Unlocked = 0,

    /// <summary>Bought with in-game money.</summary>
    UnlockByMoney = 1,

    /// <summary>Available once a given track has been completed.</summary>
    UnlockByTrackComleted = 2,
}
