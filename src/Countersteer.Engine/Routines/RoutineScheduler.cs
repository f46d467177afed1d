using System.Collections;

namespace Countersteer.Engine;

/// <summary>Keeps the running routines and resumes them once per frame after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly GameTime _time;
    private bool _dirty;

    internal RoutineScheduler(GameTime time) => _time = time;

    /// <summary>How many routines are running.</summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        _routines.Add(routine);
        routine.Step(_time, this);
        return routine;
    }

    internal void StopAllOf(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    internal void ResumeAll()
    {
        // Routines started during this pass are not resumed until the next frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.LastStepFrame == _time.FrameCount) continue;
            if (!r.Owner.IsAlive) { r.Stop(); _dirty = true; continue; }
            if (r.Ready(_time)) r.Step(_time, this);
        }
        if (_dirty)
        {
            _routines.RemoveAll(r => r.IsDone);
            _dirty = false;
        }
    }
}
