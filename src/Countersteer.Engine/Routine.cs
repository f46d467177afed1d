using System.Collections;
using Countersteer.Engine.Routines;

namespace Countersteer.Engine;

/// <summary>
/// A resumable sequence written as a C# iterator. It may yield null (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another iterator (run it to its end first) or another routine (wait for it).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    /// <summary>The component that owns the routine.</summary>
    public Component Owner { get; }

    /// <summary>Whether the routine has ended (finished or stopped).</summary>
    public bool IsDone { get; private set; }

    internal long LastStepFrame = -1;

    /// <summary>Stops the routine; it never resumes again.</summary>
    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>Whether the current wait is over.</summary>
    internal bool Ready(GameTime time) => _wait switch
    {
        null => true,
        WaitSeconds => time.Now >= _resumeAt,
        WaitRealSeconds => time.RealNow >= _resumeAt,
        WaitUntil until => until.Condition(),
        WaitWhile @while => !@while.Condition(),
        Routine other => other.IsDone,
        _ => true,
    };

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step(GameTime time, RoutineScheduler scheduler)
    {
        LastStepFrame = time.FrameCount;
        _wait = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                // The step may have stopped its own routine (it turned its object off): the stack is gone.
                if (_stack.Count > 0) _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _wait = yielded;
            _resumeAt = yielded switch
            {
                WaitSeconds w => time.Now + w.Seconds,
                WaitRealSeconds w => time.RealNow + w.Seconds,
                _ => 0d,
            };
            return;
        }
        if (_stack.Count == 0) IsDone = true;
        scheduler.MarkDirty();
    }
}
