/*
 * Clears the game's static state as the last step of ResetStatics, once the kit's statics are back
 * at their defaults and before Start creates the new host. In a build without this partial, the
 * compiler drops the call and only the kit is reset.
 */
using Countersteer.Game.Ads;
using Countersteer.Game.Menus;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;

namespace Countersteer.Testing;

/// <summary>The game's part of <see cref="TestHost.ResetStatics"/>: its controllers and single instances.</summary>
internal static partial class TestHost
{
    /// <summary>
    /// A game static that is not reset here keeps its value from one test to the next within the
    /// same process.
    /// </summary>
    static partial void ResetGameStatics()
    {
        GameController.ForgetInstance();
        Countersteer.Game.Race.Replays.ReplayLaunch.Clear();
        Countersteer.Game.Race.Replays.RacePlayback.ForgetCurrent();
        Countersteer.Game.Race.Replays.RaceRecorder.ForgetLast();
        Countersteer.Game.Race.Replays.RaceRecorder.RecordingSeed = 0;
        Countersteer.Game.Race.Replays.GhostCar.ForgetCurrent();
        SoundControllerInUI.ForgetInstance();
        DriftEndGameStatisticsUI.ForgetCurrent();
        AdsManager.ForgetInstance();
        WindowsController.ForgetInstance();
        CameraController.ForgetInstance();
        ChangeNickName.ForgetInstance();
        // Dropped so that entries cached under one test's host do not reach the next.
        Countersteer.Game.Content.Sounds.CarSounds.Cache = null;
    }
}
