using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;

namespace Countersteer.Engine.Tests.Core;

public sealed class InputTests
{
    [Fact]
    public void KeysGoDownAreHeldAndAreReleasedFrameByFrame()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        host.Press(Key.C);
        host.Step();
        Assert.True(input.WentDown(Key.C) && input.IsHeld(Key.C) && input.AnyHeld && input.AnyWentDown);
        host.Step();
        Assert.False(input.WentDown(Key.C));
        Assert.True(input.IsHeld(Key.C));
        host.Release(Key.C);
        host.Step();
        Assert.True(input.WasReleased(Key.C));
        Assert.False(input.IsHeld(Key.C) || input.AnyHeld);
        Assert.Equal(System.Numerics.Vector3.Zero, input.Acceleration);
    }

    [Fact]
    public void ScriptedPressesFollowRealTime()
    {
        var script = InputScript.Parse("# drive\n0.5 down Up\n1.0 up Up\n");
        var backend = new HeadlessBackend(0.25f) { Script = script };
        var runtime = new Runtime();
        backend.Attach(runtime);
        var frame = new InputFrame();
        var held = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            runtime.Frame(backend.BeginFrame(frame), frame);
            held.Add(runtime.Input.IsHeld(Key.Up));
        }
        Assert.Equal(new[] { false, true, true, false, false }, held);
        Assert.Throws<FormatException>(() => InputScript.Parse("1 sideways Up"));
    }
}
