using System.Collections;
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Core;

/// <summary>Records every handler call into a shared journal, prefixed with its label.</summary>
public sealed class Probe : Component
{
    /// <summary>Journal and label picked up by probes created on this thread, so creation is recorded too.</summary>
    [ThreadStatic] public static List<string>? AmbientJournal;
    [ThreadStatic] public static string? AmbientLabel;

    public string Label = AmbientLabel ?? "p";
    public List<string>? Journal = AmbientJournal;
    public Func<IEnumerator>? RoutineOnFirstFrame;

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnActivated() => Note("activated");
    protected override void OnDeactivated() => Note("deactivated");

    protected override void OnFirstFrame()
    {
        Note("first");
        if (RoutineOnFirstFrame is not null) StartRoutine(RoutineOnFirstFrame());
    }

    protected override void OnInput() => Note("input");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnDestroying() => Note("destroying");
}
