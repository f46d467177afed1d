/*
 * Checks when routines start, wait, resume and stop, with frames of 0.1 s so that waits can be
 * counted in steps. A Probe component owns the routines, and Steps logs once before and once after
 * a single wait, so _log shows how far a routine came. Host steps move the routines on; switching
 * off or destroying the owner's object ends them.
 */
using System.Collections;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Routines;

namespace Countersteer.Engine.Tests.Core;

public sealed class RoutineTests
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly Probe _owner;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        var scene = _host.Runtime.Scenes.CreateEmpty("Test");
        // No ambient journal is set here, so the probe records nothing until a test gives it a
        // journal.
        _owner = scene.CreateObject("owner").AddComponent<Probe>();
    }

    private IEnumerator Steps(object? wait)
    {
        _log.Add("start");
        yield return wait;
        _log.Add("resumed");
    }

    [Fact]
    public void FirstStepRunsInsideTheCaller()
    {
        // StartRoutine runs the code up to the first yield before it returns; a null wait then
        // resumes in the next frame.
        _owner.StartRoutine(Steps(null));
        Assert.Equal(new[] { "start" }, _log);
        _host.Step();
        Assert.Equal(new[] { "start", "resumed" }, _log);
    }

    [Fact]
    public void ScaledWaitsPauseAtTimeScaleZeroButRealWaitsDoNot()
    {
        _host.Runtime.Time.Scale = 0f;
        var scaled = _owner.StartRoutine(Steps(new WaitSeconds(0.25f)));
        var real = _owner.StartRoutine(Steps(new WaitRealSeconds(0.25f)));
        // Five frames are 0.5 s of real time, past the 0.25 s wait, but no scaled time at all.
        _host.Step(5);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);

        _host.Runtime.Time.Scale = 1f;
        // Two frames give 0.2 s of scaled time, still short of 0.25 s; the third makes it 0.3 s.
        _host.Step(2);
        Assert.False(scaled.IsDone);
        _host.Step(1);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void WaitsOnConditionsAndNestedRoutines()
    {
        var flag = false;
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            yield return Steps(null); // nested iterator runs to its end first
            _log.Add("outer done");
        }
        var routine = _owner.StartRoutine(Outer());
        _host.Step(3);
        // Empty because the nested Steps may not begin before the condition holds.
        Assert.Empty(_log);
        flag = true;
        _host.Step(3);
        Assert.Equal(new[] { "start", "resumed", "outer done" }, _log);
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesStop(string how)
    {
        // The wait would end in the second frame, so a routine that survived would log "resumed"
        // during the steps below.
        var routine = _owner.StartRoutine(Steps(new WaitSeconds(0.15f)));
        switch (how)
        {
            case "handle": routine.Stop(); break;
            case "deactivate": _owner.SceneObject.SetActive(false); break;
            case "destroy": _owner.Destroy(); break;
        }
        _host.Step(5);
        // Switching the object on again must not revive a routine that was stopped.
        if (how == "deactivate") _owner.SceneObject.SetActive(true);
        _host.Step(5);
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "start" }, _log);
    }

    [Fact]
    public void DisablingOnlyTheComponentKeepsItsRoutines()
    {
        var routine = _owner.StartRoutine(Steps(null));
        // Unlike deactivating the object, disabling the component stops its handlers but not its
        // routines.
        _owner.Enabled = false;
        _host.Step();
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "start", "resumed" }, _log);
    }

    [Fact]
    public void RoutinesResumeAfterFrameStepsAndBeforeLateSteps()
    {
        var journal = new List<string>();
        // Set after creation, so the journal holds frame handlers only; the last four entries
        // belong to the second frame.
        _owner.Journal = journal;
        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                journal.Add("routine");
            }
        }
        _owner.StartRoutine(Loop());
        _host.Step(2);
        Assert.Equal(new[] { "p.fixed", "p.frame", "routine", "p.late" }, journal.TakeLast(4));
    }

    [Fact]
    public void ARoutineMayTurnItsOwnObjectOffAsItsLastStep()
    {
        IEnumerator HideSelf()
        {
            yield return null;
            _log.Add("hiding");
            _owner.SceneObject.SetActive(false); // stops this very routine from inside its step
        }
        var routine = _owner.StartRoutine(HideSelf());
        // The first frame resumes the iterator, which is stopped while it is still running; the
        // second shows that nothing is left to resume.
        _host.Step(2);
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "hiding" }, _log);
        // Stopping from inside must not leave an error or a warning in the log either.
        Assert.Empty(_host.LogCapture.Entries);
    }
}
