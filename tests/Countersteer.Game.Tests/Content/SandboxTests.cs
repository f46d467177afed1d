/*
 * Runs the sandbox scene for just over a second to see its timed drops, then clicks its button for
 * one more.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Content;

public sealed class SandboxTests
{
    [Fact]
    public void TheSandboxDropsCratesOnATimerAndOnAButtonClick()
    {
        var host = TestHost.Start(attach: GameContent.Register);
        host.Runtime.Scenes.LoadNow(SandboxScene.Name);
        host.Step();
        var spawner = host.Runtime.FindComponent<SandboxSpawner>()!;
        Assert.Equal(0, spawner.ActiveCount);

        host.RunSeconds(1.05f);
        // Two drops come from the timer alone; the click then makes three, while the counter and
        // its label count only the click.
        Assert.Equal(2, spawner.Drops);

        var button = host.Runtime.FindByName("DropButton")!.GetComponent<Button>()!;
        host.ClickOn(button);
        var counter = host.Runtime.FindComponent<SandboxCounter>()!;
        Assert.Equal(1, counter.Clicks);
        Assert.Equal("Drops: 1", counter.Label!.Text);
        Assert.Equal(3, spawner.Drops);
        Assert.Empty(host.LogCapture.Entries);
    }
}
