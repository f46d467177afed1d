using Countersteer.Engine;

namespace Countersteer.Kit.Race;

/// <summary>The race scene's controller as the kit sees it; null outside races.</summary>
public static class RaceControl
{
    private static IRaceController? _current;

    /// <summary>The current race controller; a destroyed one reads as absent.</summary>
    public static IRaceController? Current
    {
        get => _current is Component { IsAlive: false } ? null : _current;
        set => _current = value;
    }

    /// <summary>Whether the race has started (false outside races).</summary>
    public static bool RaceIsStarted => Current?.RaceIsStarted ?? false;

    /// <summary>Whether the race has ended (false outside races).</summary>
    public static bool RaceIsEnded => Current?.RaceIsEnded ?? false;

    /// <summary>Whether the game is paused: time scale about 0.</summary>
    public static bool InPause(Runtime runtime) => runtime.Time.Scale < 1e-4f;
}
