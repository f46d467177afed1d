/*
 * Checks the two animator state hooks and the pointer filter used by the menus. For the hooks,
 * AnimatorWith builds a graph whose "Open" state alone carries the hook, so jumping to "Open"
 * tests the enter edge and jumping on to "Idle" tests the exit edge. The theories run through all
 * four settings of the two edge flags.
 */
using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Menus;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Menus;

public sealed class AnimatorHelperTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void SwitchBoolStateWritesTheBoolOnTheEdgesItIsSetFor(bool onEnter, bool onExit)
    {
        var animator = AnimatorWith(new SwitchBoolState
        {
            SwitchOnStateEnter = onEnter,
            SwitchOnStateExit = onExit,
            BoolStateName = "IsOpen",
            NewValue = true,
        });

        animator.Jump("Open");
        Assert.Equal(onEnter, animator.GetBool("IsOpen"));
        // Clears whatever the enter edge wrote, so the next check sees the exit edge alone.
        animator.SetBool("IsOpen", false);
        animator.Jump("Idle");
        Assert.Equal(onExit, animator.GetBool("IsOpen"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ResetTriggerStateClearsTheTriggerOnTheEdgesItIsSetFor(bool onEnter, bool onExit)
    {
        var animator = AnimatorWith(new ResetTriggerState
        {
            ResetOnStateEnter = onEnter,
            ResetOnStateExit = onExit,
            TriggerName = "Pulse",
        });

        animator.SetTrigger("Pulse");
        animator.Jump("Open");
        // The trigger stays set unless the hook clears it; the case with both flags false shows
        // that a jump by itself does not use it up.
        Assert.Equal(!onEnter, animator.IsTriggerSet("Pulse"));
        // Set again so that a clear on entering cannot pass for one on leaving.
        animator.SetTrigger("Pulse");
        animator.Jump("Idle");
        Assert.Equal(!onExit, animator.IsTriggerSet("Pulse"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void TheRaycastFilterAcceptsHitsOnlyWhileItsObjectIsActiveInTheHierarchy(
        bool parentActive, bool selfActive, bool accepts)
    {
        var host = TestHost.Start();
        var scene = host.Runtime.Scenes.CreateEmpty("UI");
        var parent = scene.CreateObject("Panel");
        var filter = scene.CreateObject("Row", parent).AddComponent<IgnoreUiRaycastWhenInactive>();

        // The second case switches off only the parent: the row's own flag is still on, yet the
        // filter must refuse the pointer.
        parent.SetActive(parentActive);
        filter.SceneObject.SetActive(selfActive);

        Assert.Equal(accepts, filter.AcceptsPointer(default));
    }

    private static Animator AnimatorWith(IStateHook hook)
    {
        var graph = new AnimGraph();
        // Both parameters are always declared, so one graph serves either hook.
        graph.AddBool("IsOpen");
        graph.AddTrigger("Pulse");
        graph.AddState("Idle");
        graph.AddState("Open").AddHook(hook);

        var host = TestHost.Start();
        var scene = host.Runtime.Scenes.CreateEmpty("UI");
        var animator = scene.CreateObject("Panel").AddComponent<Animator>();
        animator.Graph = graph;
        return animator;
    }
}
