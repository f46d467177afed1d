/*
 * Checks how buttons answer the pointer, touches and code, without a real window. A test builds
 * buttons on a stage, changes the host's input, then steps the host so that the router can turn
 * that input into hover, press and click; input that is set but not stepped has no effect yet.
 * Results are read from listener calls, the button's state and tint, and the router's held and
 * hovered targets. The two small components above the tests serve as a listener target that can be
 * cloned and as a pointer filter. xUnit makes a new stage for every test case.
 */
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

/// <summary>Counts calls; its method is the kind of built-in listener a scene builder adds.</summary>
public sealed class Tally : Component
{
    public int Count;
    public void Add() => Count++;
}

/// <summary>Rejects every hit while switched off, as a game-side filter would.</summary>
public sealed class OffSwitchFilter : Component, IPointerFilter
{
    /// <summary>
    /// False until set, so a filter that has just been added rejects the pointer without further
    /// setup.
    /// </summary>
    public bool On;
    public bool AcceptsPointer(Vector2 screenPoint) => On;
}

public sealed class ButtonTests
{
    private readonly UiStage _stage = new();

    [Fact]
    public void AClickRunsBuiltInListenersThenRunTimeOnesAndRemovingRunTimeOnesLeavesBuiltIn()
    {
        var calls = new List<string>();
        var button = _stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60));
        // Run-time and built-in listeners are added in turn, so the expected order cannot come
        // from the order of adding.
        button.AddListener(() => calls.Add("run-time 1"));
        button.AddBuiltInListener(() => calls.Add("built-in 1"));
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same body would not match it.
        Action second = () => calls.Add("run-time 2");
        button.AddListener(second);
        button.AddBuiltInListener(() => calls.Add("built-in 2"));

        _stage.Host.ClickOn(button);
        Assert.Equal(new[] { "built-in 1", "built-in 2", "run-time 1", "run-time 2" }, calls);

        calls.Clear();
        Assert.True(button.RemoveListener(second));
        _stage.Host.ClickOn(button);
        Assert.Equal(new[] { "built-in 1", "built-in 2", "run-time 1" }, calls);

        calls.Clear();
        button.RemoveAllListeners();
        _stage.Host.ClickOn(button);
        Assert.Equal(new[] { "built-in 1", "built-in 2" }, calls);
    }

    [Fact]
    public void AClickNeedsDownAndUpOnTheSameButton()
    {
        var a = _stage.Button("A", new Vector2(0, 0), new Vector2(100, 50));
        // The buttons are 50 units high and 100 apart, so they do not overlap and a point belongs
        // to one of them at most.
        var b = _stage.Button("B", new Vector2(0, 100), new Vector2(100, 50));
        var clicks = new List<string>();
        a.AddListener(() => clicks.Add("A"));
        b.AddListener(() => clicks.Add("B"));
        var host = _stage.Host;

        host.MovePointer(HeadlessUi.ScreenCentreOf(a));
        host.Input.MouseButtons[0] = true;
        // Press, drag and release get a step each, so the router sees the button go down over A
        // and come up over B as separate frames.
        host.Step();
        host.MovePointer(HeadlessUi.ScreenCentreOf(b));
        host.Step();
        host.Input.MouseButtons[0] = false;
        host.Step();

        Assert.Empty(clicks);
        // Releasing elsewhere must let go of A even though no click came of it, or the next press
        // would start with a stale held button.
        Assert.Null(_stage.Router.Held);
    }

    [Fact]
    public void AClickWhosePressAndReleaseFallInOneFrameStillCounts()
    {
        var a = _stage.Button("A", new Vector2(0, 0), new Vector2(100, 50));
        var clicks = 0;
        a.AddListener(() => clicks++);
        var host = _stage.Host;

        host.ClickWithinFrame(HeadlessUi.ScreenCentreOf(a));
        Assert.Equal(1, clicks);
        Assert.Null(_stage.Router.Held);
        // Further frames without input must not repeat the click.
        host.Step(3);
        Assert.Equal(1, clicks);

        // Neither a click on empty space nor one on the disabled button may add to the count, so
        // it is still 1 at the end.
        host.ClickWithinFrame(new Vector2(600, 600));
        a.Interactable = false;
        host.ClickWithinFrame(HeadlessUi.ScreenCentreOf(a));
        Assert.Equal(1, clicks);
    }

    // A press from code skips the pointer (blockers do not stop it) but not the button's own state.
    [Theory]
    [InlineData("plain", true, true)]
    [InlineData("own flag off", false, false)]
    [InlineData("group not interactable", false, false)]
    [InlineData("object inactive", false, false)]
    [InlineData("covered by a blocker", false, true)]
    [InlineData("blocker in a group that blocks nothing", true, true)]
    [InlineData("blocker under a filter that accepts nothing", true, true)]
    [InlineData("blocker under a game-side filter that is off", true, true)]
    [InlineData("blocker that does not receive the pointer", true, true)]
    [InlineData("blocker on a lower canvas", true, true)]
    public void WhetherTheClickReachesTheButton(string setup, bool clicked, bool pressed)
    {
        var panel = UiFactory.CreateElement(_stage.Canvas.SceneObject, "Panel").Stretch();
        // The button is a child of the panel, so a fade group placed on the panel has to reach it
        // through its parent.
        var button = _stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60), panel.SceneObject);
        var count = 0;
        button.AddListener(() => count++);
        // Taken before the setup changes anything, so that the inactive case clicks the same spot
        // as the others.
        var centre = HeadlessUi.ScreenCentreOf(button);

        switch (setup)
        {
            case "own flag off": button.Interactable = false; break;
            case "group not interactable": panel.SceneObject.AddComponent<FadeGroup>().Interactable = false; break;
            case "object inactive": button.SceneObject.SetActive(false); break;
            case "covered by a blocker": _stage.Blocker(); break;
            case "blocker in a group that blocks nothing":
                _stage.Blocker().SceneObject.AddComponent<FadeGroup>().BlocksPointer = false;
                break;
            case "blocker under a filter that accepts nothing":
                _stage.Blocker().SceneObject.AddComponent<PointerFilter>().Accepts = false;
                break;
            case "blocker under a game-side filter that is off":
                var holder = UiFactory.CreateElement(_stage.Canvas.SceneObject, "Holder").Stretch();
                // The filter goes on the parent and not on the blocker, so a filter further up the
                // tree must count as well.
                holder.SceneObject.AddComponent<OffSwitchFilter>();
                _stage.Blocker(parent: holder.SceneObject);
                break;
            case "blocker that does not receive the pointer": _stage.Blocker().ReceivesPointer = false; break;
            case "blocker on a lower canvas":
                // The button's canvas is raised to 10 above the new one at 0, so the blocker lies
                // underneath although it was made later.
                _stage.Canvas.SortOrder = 10;
                _stage.Blocker(parent: UiFactory.CreateCanvas(_stage.Scene, "Under", sortOrder: 0).SceneObject);
                break;
        }

        _stage.Host.Click(centre);
        Assert.Equal(clicked ? 1 : 0, count);

        // Reset so that the pointer click and the press from code are judged apart. They differ in
        // the covered case alone: 0 clicks, then 1 press.
        count = 0;
        button.Press();
        Assert.Equal(pressed ? 1 : 0, count);
    }

    [Fact]
    public void TheColorSetFollowsHoverPressAndDisabled()
    {
        var colours = new ButtonColors(
            Normal: Color.White, Highlighted: new Color(1, 1, 0), Pressed: new Color(1, 0, 0),
            Selected: new Color(0, 0, 1), Disabled: new Color(0.5f, 0.5f, 0.5f, 0.5f), FadeSeconds: 0.1f);
        var button = _stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60));
        button.Colors = colours;
        var image = button.GetComponent<UiImage>()!;
        var host = _stage.Host;
        // Starts with the pointer well away from the button, so that the first state read is
        // Normal and not a hover.
        host.MovePointer(new Vector2(1000, 600));
        host.Step();
        Assert.Equal((ControlState.Normal, Color.White), (button.State, image.Tint));

        host.PointAt(button);
        Assert.Equal(ControlState.Highlighted, button.State);
        Assert.False(image.Tint.Near(colours.Highlighted)); // still fading, in real time
        // As long as FadeSeconds, so the fade has just finished. The later waits of 0.15 s leave a
        // margin.
        host.RunSeconds(0.1f);
        Assert.True(image.Tint.Near(colours.Highlighted));

        host.Input.MouseButtons[0] = true;
        host.RunSeconds(0.15f);
        Assert.Equal(ControlState.Pressed, button.State);
        Assert.True(image.Tint.Near(colours.Pressed));

        host.MovePointer(new Vector2(1000, 600)); // dragged off while held: no longer looks pressed
        host.Step();
        Assert.Equal(ControlState.Normal, button.State);
        // Takes effect with the next step, inside RunSeconds below, when the button is already
        // disabled.
        host.Input.MouseButtons[0] = false;

        button.Interactable = false;
        // With the scale at 0, a fade driven by game time would stand still and the tint would not
        // reach the disabled colour.
        host.Runtime.Time.Scale = 0f; // the fade runs in real time
        host.RunSeconds(0.15f);
        Assert.Equal(ControlState.Disabled, button.State);
        Assert.True(image.Tint.Near(colours.Disabled));

        // The draw item carries colour × tint.
        var items = new List<UiDrawItem>();
        _stage.Ui.CollectDrawItems(items);
        // The expected value is the tint alone, which holds as long as the image's own colour is
        // white.
        Assert.True(items.Single(i => i.Visual == image).Color.Near(colours.Disabled));
    }

    [Fact]
    public void WithoutAMouseTheHeldButtonIsLetGoUnclickedAndOnlyFingersReachTheUi()
    {
        var button = _stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60));
        var clicks = 0;
        button.AddListener(() => clicks++);
        var host = _stage.Host;
        host.PointAt(button);
        host.Input.MouseButtons[0] = true;
        host.Step();
        Assert.Equal(button, _stage.Router.Held);

        // The mouse goes away while held, then the button comes up: no click, nothing hovered.
        host.Input.HasPointer = false;
        // The loss is stepped while the mouse button is still down, so that the router has to drop
        // the held button before any release arrives.
        host.Step();
        host.Input.MouseButtons[0] = false;
        host.Step();
        Assert.Equal((0, null, null, ControlState.Normal), (clicks, _stage.Router.Held, _stage.Router.Hovered, button.State));

        // A finger still presses it.
        var centre = HeadlessUi.ScreenCentreOf(button);
        // HasPointer is still false here, so the click can come only from the touch: present for
        // one step it presses, gone in the next it releases.
        host.Input.Touches.Add(new Touch(1, centre));
        host.Step();
        host.Input.Touches.Clear();
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AToggleFlipsSelectedBeforeItsListenersAndShowsTheSelectedColor()
    {
        var button = _stage.Button("Ready", new Vector2(100, 100), new Vector2(200, 60));
        button.Toggles = true;
        // With no fade time the tint arrives at once, so CurrentTint can be compared exactly.
        button.Colors = ButtonColors.Default with { Selected = new Color(0, 1, 0), FadeSeconds = 0f };
        // Null means that the listener has not run. Ending as true shows both that it ran and that
        // Selected had already flipped by then.
        bool? seen = null;
        button.AddListener(() => seen = button.Selected);

        _stage.Host.ClickOn(button);
        // Moves the pointer off the button so that hovering has no part in the state that is
        // checked.
        _stage.Host.MovePointer(Vector2.Zero);
        _stage.Host.Step();

        Assert.Equal(true, seen);
        Assert.Equal(ControlState.Selected, button.State);
        Assert.Equal(new Color(0, 1, 0), button.CurrentTint);
    }

    [Fact]
    public void ACloneKeepsBuiltInListenersPointedAtItsOwnTreeButNoRunTimeListeners()
    {
        // The template is not placed under the canvas; the clone alone goes there and gets
        // clicked.
        var template = new SceneObject("Row");
        template.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(50, 50), new Vector2(200, 60));
        var tally = template.AddComponent<Tally>();
        var button = UiFactory.CreateButton(template, "Pick", "Pick");
        button.Rect().Stretch();
        // The target is a component in the template's own tree, so cloning has to point the
        // listener at the matching Tally in the copy.
        button.AddBuiltInListener(tally.Add);
        var runTimeCalls = 0;
        button.AddListener(() => runTimeCalls++);

        var clone = _stage.Host.Runtime.Instantiate(template, _stage.Canvas.SceneObject);
        var cloneButton = clone.FindChild("Pick")!.GetComponent<Button>()!;
        Assert.Equal((1, 0), (cloneButton.BuiltInListenerCount, cloneButton.RunTimeListenerCount));

        _stage.Host.ClickOn(cloneButton);
        Assert.Equal(1, clone.GetComponent<Tally>()!.Count);
        // A listener copied without a new target would have raised the template's count instead of
        // the clone's.
        Assert.Equal(0, tally.Count);
        Assert.Equal(0, runTimeCalls);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        var button = _stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60));
        var ran = false;
        // The failing listener is added first, so the second one runs only if the exception is
        // caught between the two.
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(() => ran = true);

        _stage.Host.ClickOn(button);

        Assert.True(ran);
        // The wording is part of the check: changing the start of the log message, or leaving out
        // the button's name, fails this test.
        Assert.Contains(_stage.Host.LogCapture.Entries, e => e.Text.StartsWith("Click listener of button 'Go' failed", StringComparison.Ordinal));
    }
}
