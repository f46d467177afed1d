/*
 * Checks the order of fixed steps and which components each stepping pass holds. Small private
 * components override different handlers and write their name into a static journal, which the
 * order test clears before a frame and compares after it. The second test runs no frames and reads
 * the runtime's pass counts directly.
 */
using Countersteer.Engine.Hosting;

namespace Countersteer.Engine.Tests.Core;

/// <summary>Fixed steps run in their declared order, and each pass steps only the components with a handler for it.</summary>
public sealed class StepPassTests
{
    /// <summary>
    /// Static so that the nested components can reach it without being handed a reference; the test
    /// that uses it holds a lock on it throughout.
    /// </summary>
    private static readonly List<string> Journal = new();

    [FixedStepOrder(20)]
    private sealed class Late : Component
    {
        protected override void OnFixedStep() => Journal.Add($"late {Name}");
    }

    [FixedStepOrder(-5)]
    private sealed class Early : Component
    {
        protected override void OnFixedStep() => Journal.Add($"early {Name}");
    }

    /// <summary>
    /// Has no order attribute, and the expected lists place it between -5 and 20.
    /// </summary>
    private sealed class Plain : Component
    {
        protected override void OnFixedStep() => Journal.Add($"plain {Name}");
        /// <summary>
        /// Empty on purpose: overriding the handler is enough to put the component in the Frame
        /// pass, which the count test relies on.
        /// </summary>
        protected override void OnFrame() { }
    }

    private sealed class Idle : Component
    {
    }

    [Fact]
    public void FixedStepsFollowTheDeclaredOrderWhateverOrderTheComponentsStarted()
    {
        lock (Journal)
        {
            Journal.Clear();
            var host = new HeadlessHost(frameTime: 1f / 60f);
            var scene = host.Runtime.Scenes.CreateEmpty("Order");
            scene.CreateObject("a").AddComponent<Late>();
            scene.CreateObject("b").AddComponent<Plain>();
            scene.CreateObject("c").AddComponent<Early>();
            var d = scene.CreateObject("d");
            d.AddComponent<Late>();
            host.Step();
            // Joining in the middle of the run: a new early one still steps first, next frame.
            var e = scene.CreateObject("e").AddComponent<Early>();
            // Switched off before the frame, so "late d" must be missing from the next list.
            d.SetActive(false);
            Journal.Clear();
            host.Step();
            // Early (-5) comes before Plain, and Late (20) comes last. Within one order value the
            // earlier starter goes first, so c precedes e.
            Assert.Equal(new[] { "early c", "early e", "plain b", "late a" }, Journal);

            e.Enabled = false;
            d.SetActive(true);
            Journal.Clear();
            host.Step();
            // The disabled e drops out, and d is back, after a.
            Assert.Equal(new[] { "early c", "plain b", "late a", "late d" }, Journal);
        }
    }

    [Fact]
    public void APassHoldsOnlyTheComponentsThatStepInIt()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateEmpty("Passes");
        var obj = scene.CreateObject("o");
        for (var i = 0; i < 5; i++) obj.AddComponent<Idle>();
        var plain = obj.AddComponent<Plain>();
        var runtime = host.Runtime;
        // Five idle components and one plain one: those without handlers still count here, though
        // no pass holds them.
        Assert.Equal(6, runtime.SteppingCount);
        Assert.Equal((0, 1, 1, 0), (runtime.PassCount(StepPass.Input), runtime.PassCount(StepPass.Fixed), runtime.PassCount(StepPass.Frame), runtime.PassCount(StepPass.Late)));
        // The counts are read with no frame in between, so disabling must take the component out
        // of its passes at once.
        plain.Enabled = false;
        Assert.Equal((0, 0), (runtime.PassCount(StepPass.Fixed), runtime.PassCount(StepPass.Frame)));
    }
}
