/*
 * Pins down when component handlers run: on creation, activation, each frame and destruction.
 * Probes write every call as "label.handler" into the shared _journal, and the tests compare its
 * exact order, clearing it between phases. Creation and activation are expected inside the call
 * that causes them, while the frame handlers need _host.Step.
 */
using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();
    private readonly Scene _scene;

    public LifecycleTests() => _scene = _host.Runtime.Scenes.CreateEmpty("Test");

    private Probe AddProbe(SceneObject obj, string label)
    {
        // The label and journal must be set before AddComponent, because Probe's field
        // initializers read them and OnCreated may already run inside that call. They are cleared
        // afterwards so that a probe made elsewhere on this thread does not write here.
        Probe.AmbientJournal = _journal;
        Probe.AmbientLabel = label;
        try
        {
            return obj.AddComponent<Probe>();
        }
        finally
        {
            Probe.AmbientJournal = null;
            Probe.AmbientLabel = null;
        }
    }

    [Fact]
    public void ActiveObjectRunsHandlersInOrderAcrossFrames()
    {
        var obj = _scene.CreateObject("a");
        AddProbe(obj, "p");
        AddProbe(obj, "q");
        Assert.Equal(new[] { "p.created", "p.activated", "q.created", "q.activated" }, _journal);

        _journal.Clear();
        _host.Step();
        // Each phase runs for both components before the next phase begins, rather than one
        // component running through all its phases.
        Assert.Equal(new[] { "p.first", "q.first", "p.input", "q.input", "p.fixed", "q.fixed", "p.frame", "q.frame", "p.late", "q.late" }, _journal);
    }

    [Fact]
    public void InactiveObjectWaitsForActivationAndDisablingStopsSteps()
    {
        var parent = _scene.CreateObject("parent");
        parent.SetActive(false);
        var child = _scene.CreateObject("child", parent);
        // The child itself is not switched off, but an inactive parent is enough to hold back even
        // creation.
        var probe = AddProbe(child, "c");
        _host.Step();
        Assert.Empty(_journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.activated" }, _journal);
        _journal.Clear();

        // Deactivation is noted at once, and the step after it must add nothing.
        probe.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "c.deactivated" }, _journal);

        _journal.Clear();
        probe.Enabled = true;
        parent.SetActive(false);
        parent.SetActive(true);
        // Creation and the first-frame handler never run twice.
        _host.Step();
        // The first three entries come from the three switches above. The first-frame handler
        // appears only now because the probe was disabled before it had seen a frame.
        Assert.Equal(new[] { "c.activated", "c.deactivated", "c.activated", "c.first", "c.input", "c.fixed", "c.frame", "c.late" }, _journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var obj = _scene.CreateObject("doomed");
        var child = _scene.CreateObject("child", obj);
        AddProbe(child, "c");
        var killer = obj.AddComponent<ActionProbe>();
        // Destroys the tree from the middle of a frame, while the child's probe still has handlers
        // to run.
        killer.OnFrameAction = () => _host.Runtime.Destroy(obj);

        _host.Step();
        Assert.False(obj.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Contains("c.frame", _journal);
        Assert.Contains("c.late", _journal); // still alive for the rest of the frame
        Assert.Equal(new[] { "c.deactivated", "c.destroying" }, _journal.TakeLast(2));
        Assert.DoesNotContain(obj, _scene.Roots);
        Assert.Null(_host.Runtime.FindByName("doomed"));
    }

    [Fact]
    public void DestroyingAnObjectThatNeverWasActiveSkipsTheDestroyHandler()
    {
        var obj = _scene.CreateObject("sleeper");
        obj.SetActive(false);
        // The object was active only while it had no components, so this probe is never created,
        // and without creation there is no destroy call.
        AddProbe(obj, "s");
        _host.Runtime.Destroy(obj);
        _host.Step();
        Assert.False(obj.IsAlive);
        Assert.Empty(_journal);
    }

    [Fact]
    public void ComponentsAddedDuringAFrameStartOnTheNextOne()
    {
        var obj = _scene.CreateObject("spawner");
        var spawner = obj.AddComponent<ActionProbe>();
        spawner.OnFrameAction = () =>
        {
            // The guard spawns in the first frame only; a second spawn would add more entries to
            // the journal.
            if (_host.Runtime.Time.FrameCount == 1) AddProbe(_scene.CreateObject("late"), "n");
        };
        _host.Step();
        Assert.Equal(new[] { "n.created", "n.activated" }, _journal);
        _journal.Clear();
        _host.Step();
        // The new object's creation happened in mid-frame, but its first-frame handler waits for
        // the next frame and runs there before the input phase.
        Assert.Equal("n.first", _journal[0]);
    }
}

/// <summary>
/// Runs a delegate from its frame handler, so a test can act in the middle of a frame. With no
/// delegate set it does nothing.
/// </summary>
public sealed class ActionProbe : Component
{
    public Action? OnFrameAction;

    protected override void OnFrame() => OnFrameAction?.Invoke();
}
