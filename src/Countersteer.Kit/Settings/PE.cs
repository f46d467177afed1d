namespace Countersteer.Kit.Settings;

/// <summary>The event codes raised in a room.</summary>
public static class PE
{
    /// <summary>The host starts the race.</summary>
    public const byte StartGame = 0;

    /// <summary>A player's car finished.</summary>
    public const byte FinishRace = 1;
}
