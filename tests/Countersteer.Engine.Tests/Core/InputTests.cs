/*
 * Pins down how a Runtime turns key states into edges (went down, was released) and held keys,
 * frame by frame and without a window. Some tests drive a HeadlessHost, where Press and Release
 * set up the state and Step runs the frame that makes it visible in Runtime.Input. The scripted
 * ones attach a HeadlessBackend with an InputScript to a Runtime; for each frame BeginFrame must
 * run first, as its return value and the InputFrame it was handed go into Runtime.Frame.
 */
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
        // With nothing new pressed, a second frame ends the edge but not the hold.
        host.Step();
        Assert.False(input.WentDown(Key.C));
        Assert.True(input.IsHeld(Key.C));
        host.Release(Key.C);
        host.Step();
        Assert.True(input.WasReleased(Key.C));
        Assert.False(input.IsHeld(Key.C) || input.AnyHeld);
        Assert.Equal(System.Numerics.Vector3.Zero, input.Acceleration);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATakenPressIsHiddenUntilTheKeyIsUpAndTheNextPressIsFree(bool withinOneFrame)
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        if (withinOneFrame)
        {
            // TapWithinFrame runs the frame itself, so no Step follows before the edges are read.
            host.TapWithinFrame(Key.Escape);
        }
        else
        {
            host.Press(Key.Escape);
            host.Step();
        }
        Assert.True(input.Take(Key.Escape));
        Assert.False(input.Take(Key.Escape)); // once, for the first taker
        Assert.False(input.WentDown(Key.Escape) || input.WasReleased(Key.Escape) || input.AnyWentDown);
        Assert.True(input.IsTaken(Key.Escape));
        if (!withinOneFrame)
        {
            host.Step();
            Assert.True(input.IsHeld(Key.Escape)); // holding is still seen: only the edges are taken
            host.Release(Key.Escape);
            host.Step();
            Assert.False(input.WasReleased(Key.Escape));
        }
        // The taken mark outlasts the frame of the release, which keeps that edge hidden too; it
        // is gone one frame later.
        host.Step();
        Assert.False(input.IsTaken(Key.Escape));

        host.Press(Key.Escape);
        host.Step();
        Assert.True(input.WentDown(Key.Escape)); // the next press is free
        host.Release(Key.Escape);
        host.Step();
        Assert.True(input.WasReleased(Key.Escape));

        // Taking everything: keys and pad buttons alike.
        host.Press(Key.Return);
        host.Input.PadConnected = true;
        host.Input.PadButtons[(int)PadButton.South] = true;
        host.Step();
        // TakeAll works on edges already seen, so it has to come after the Step that produces
        // them.
        input.TakeAll();
        Assert.False(input.WentDown(Key.Return) || input.PadWentDown(PadButton.South));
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
        // Frame i runs at (i + 1) × 0.25 s, so the press at 0.5 shows at i = 1 and the release at
        // 1.0 at i = 3.
        Assert.Equal(new[] { false, true, true, false, false }, held);
        Assert.Throws<FormatException>(() => InputScript.Parse("1 sideways Up"));
    }

    [Fact]
    public void StepsTimedFromTheStartWaitForItAndCountFromIt()
    {
        // A time with a plus counts from MarkStart; one without counts from the beginning, so Up
        // is held from the first frame on.
        var script = InputScript.Parse("0 down Up\n+0.5 down Space\n+1.0 up Space\n");
        var backend = new HeadlessBackend(0.25f) { Script = script };
        var runtime = new Runtime();
        backend.Attach(runtime);
        var frame = new InputFrame();
        var handbrake = new List<bool>();
        for (var i = 0; i < 10; i++)
        {
            runtime.Frame(backend.BeginFrame(frame), frame);
            handbrake.Add(runtime.Input.IsHeld(Key.Space));
            Assert.True(runtime.Input.IsHeld(Key.Up));
            if (i == 3) script.MarkStart(runtime.Time.RealNow);
            if (i == 5) script.MarkStart(0); // a later start does not move it
        }
        Assert.False(script.WaitsForStart);
        // The start is marked after frame 3, at 1.0 s. Space therefore goes down at 1.5 (i = 5)
        // and up at 2.0 (i = 7). Had the second MarkStart moved the start to 0, the release would
        // have been due already and i = 6 would read false.
        Assert.Equal(new[] { false, false, false, false, false, true, true, false, false, false }, handbrake);
    }

    [Fact]
    public void ATapShorterThanAFrameStillGoesDownOnce()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        host.TapWithinFrame(Key.Return);
        Assert.True(input.WentDown(Key.Return) && input.WasReleased(Key.Return) && input.AnyWentDown);
        Assert.False(input.IsHeld(Key.Return));
        host.Step();
        Assert.False(input.WentDown(Key.Return) || input.WasReleased(Key.Return));

        // A script that puts down and up at the same moment is such a tap.
        var backend = new HeadlessBackend { Script = InputScript.Parse("0.1 down Space\n0.1 up Space\n") };
        var runtime = new Runtime();
        backend.Attach(runtime);
        var frame = new InputFrame();
        var downs = 0;
        for (var i = 0; i < 12; i++)
        {
            runtime.Frame(backend.BeginFrame(frame), frame);
            if (runtime.Input.WentDown(Key.Space)) downs++;
        }
        // Both lines fall due in the same frame, so the key is never seen held; the press must
        // still count, and only once.
        Assert.Equal(1, downs);
    }

    /// <summary>
    /// The rows cover an unknown action, a click without a target, a time that is no number, digits
    /// in place of a key name, a word too many, and a plus with no number or a bad one after it.
    /// </summary>
    [Theory]
    [InlineData("1 sideways Up")]
    [InlineData("1 click")]
    [InlineData("soon click Go")]
    [InlineData("1 down 7")]
    [InlineData("1 down Up Down")]
    [InlineData("+ down Up")]
    [InlineData("+soon down Up")]
    public void BadLinesAreRejectedWithTheirNumber(string line)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("# first\n" + line));
        Assert.StartsWith("line 2:", ex.Message);
    }
}
