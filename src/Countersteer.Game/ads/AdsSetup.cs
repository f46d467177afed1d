using Countersteer.Ads;

namespace Countersteer.Game.Ads;

/// <summary>Picks the process's ad network for a run.</summary>
public static class AdsSetup
{
    /// <summary>
    /// A window follows the wall clock and waits for the player to close adverts; a headless run
    /// moves on the game's frames and closes adverts by itself after their length. A scripted run
    /// in a window has nobody to close them either, so it closes them by itself too.
    /// </summary>
    public static void ForRun(bool headless, bool scripted = false) =>
        AdNetwork.Use(new AdNetwork(headless ? new AdSettings { CloseByItself = true }
            : new AdSettings { ManualClock = false, CloseByItself = scripted }));
}
