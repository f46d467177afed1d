using Countersteer.Engine;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Race.Replays;

/// <summary>The playback's second look in each fixed step, after the drivers' place: the resets they made there.</summary>
[FixedStepOrder(RaceStepOrder.RecordingTail)]
public sealed class RacePlaybackTail : Component
{
    /// <summary>The playback it works for.</summary>
    [NotCloned] public RacePlayback? Playback;

    protected override void OnFixedStep() => Playback?.RunStepEvents();
}
