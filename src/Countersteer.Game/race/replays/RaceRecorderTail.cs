using Countersteer.Engine;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Race.Replays;

/// <summary>The recorder's second look in each fixed step, after the drivers: the resets they made.</summary>
[FixedStepOrder(RaceStepOrder.RecordingTail)]
public sealed class RaceRecorderTail : Component
{
    /// <summary>The recorder it reports to.</summary>
    [NotCloned] public RaceRecorder? Recorder;

    protected override void OnFixedStep() => Recorder?.NoteStepResets();
}
