/*
 * Checks moving the focus between buttons with keys and a gamepad. The constructor builds a grid
 * of four buttons inside a focus scope, and each test sends key, stick or mouse input through the
 * host and then asks the UI which button is focused. Each button adds its name to a shared list
 * when pressed, which tells moving onto a button from pressing it. In most tests the first key
 * only brings the focus into view, so expected positions count from the second one.
 */
using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

public sealed class FocusNavigationTests
{
    private readonly UiStage _stage = new();
    private readonly FocusScope _scope;
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly List<string> _pressed = new();

    // A 2 × 2 grid in one scope, and a button outside every scope at the top left.
    public FocusNavigationTests()
    {
        var window = UiFactory.CreateElement(_stage.Canvas.SceneObject, "Window").Stretch();
        _scope = window.SceneObject.AddComponent<FocusScope>();
        Add("A", new Vector2(100, 100), window.SceneObject);
        // B sits 10 lower than A, and C 10 further left, so moving must cope with rows and columns
        // that are not quite aligned.
        Add("B", new Vector2(400, 110), window.SceneObject);
        Add("C", new Vector2(90, 300), window.SceneObject);
        Add("D", new Vector2(400, 300), window.SceneObject);
        // Nearest the top left of all, so it would be the likely first choice if buttons outside a
        // scope could take the focus.
        Add("Outside", new Vector2(0, 0));
        _stage.Host.Step();
    }

    private UiSystem Ui => _stage.Ui;

    [Fact]
    public void TheFirstKeyShowsTheFocusThenArrowsMoveItAndReturnPressesIt()
    {
        var host = _stage.Host;
        Assert.False(Ui.TryGetFocusRect(out _, out _));

        host.Tap(Key.Down);
        // The first Down is used up by showing the focus on A; had it moved as well, C would be
        // focused.
        Assert.Same(_buttons["A"], Ui.FocusedButton);
        Assert.True(Ui.FocusShown && _buttons["A"].ShowsFocus);
        Assert.Equal(ControlState.Highlighted, _buttons["A"].State);
        Assert.True(Ui.TryGetFocusRect(out var rect, out _));
        Assert.Equal(_buttons["A"].Rect().ScreenRect, rect);

        host.Tap(Key.Right);
        Assert.Same(_buttons["B"], Ui.FocusedButton);
        Assert.False(_buttons["A"].ShowsFocus);
        host.Tap(Key.Right);
        // Nothing lies to the right of B, so the focus stays and does not wrap round to A.
        Assert.Same(_buttons["B"], Ui.FocusedButton);
        host.Tap(Key.Down);
        Assert.Same(_buttons["D"], Ui.FocusedButton);
        host.Tap(Key.Left);
        Assert.Same(_buttons["C"], Ui.FocusedButton);
        host.Tap(Key.Up);
        Assert.Same(_buttons["A"], Ui.FocusedButton);

        host.Tap(Key.Return);
        host.TapWithinFrame(Key.Return);
        // One entry for the ordinary tap and one for the Return pressed and released within a
        // single frame.
        Assert.Equal(new[] { "A", "A" }, _pressed);
        Assert.Empty(host.LogCapture.Texts(Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void TheGamepadMovesWithDpadAndStickAndPressesWithSouth()
    {
        var host = _stage.Host;
        host.TapPad(PadButton.DpadRight);
        host.TapPad(PadButton.DpadRight);
        // The first press shows A and the second moves to B.
        Assert.Same(_buttons["B"], Ui.FocusedButton);

        // Pushed down past the threshold and held: one step; back to rest and pushed again: another.
        host.Input.PadAxes[(int)PadAxis.LeftY] = -0.9f;
        // A negative LeftY points down, which takes the focus from B to D.
        host.Step(5);
        Assert.Same(_buttons["D"], Ui.FocusedButton);
        host.Input.PadAxes[(int)PadAxis.LeftY] = 0f;
        // One axis returns to rest and the other is pushed before the same frame, and this still
        // counts as a new push: D to C.
        host.Input.PadAxes[(int)PadAxis.LeftX] = -0.9f;
        host.Step(5);
        Assert.Same(_buttons["C"], Ui.FocusedButton);
        host.Input.PadAxes[(int)PadAxis.LeftX] = 0f;

        host.TapPad(PadButton.South);
        Assert.Equal(new[] { "C" }, _pressed);
    }

    [Fact]
    public void MovingTheMouseHidesTheFocusAndTheNextKeyShowsItWhereItWas()
    {
        var host = _stage.Host;
        host.Tap(Key.Down);
        host.Tap(Key.Down);
        Assert.Same(_buttons["C"], Ui.FocusedButton);
        host.MovePointer(new Vector2(700, 600));
        host.Step();
        Assert.False(Ui.FocusShown || _buttons["C"].ShowsFocus);
        // While the focus is hidden, Return only shows it again, so a player cannot press a button
        // that is not marked.
        host.Tap(Key.Return);
        Assert.Empty(_pressed);
        Assert.True(Ui.FocusShown);
        Assert.Same(_buttons["C"], Ui.FocusedButton);
    }

    [Fact]
    public void AScopeInFrontTakesTheFocusAndGivesItBackWhereItWas()
    {
        var host = _stage.Host;
        host.Tap(Key.Right);
        host.Tap(Key.Right);
        Assert.Same(_buttons["B"], Ui.FocusedButton);

        var box = UiFactory.CreateCanvas(_stage.Scene, "Box", sortOrder: 10);
        var boxScope = box.SceneObject.AddComponent<FocusScope>();
        _stage.Blocker("Overlay", box.SceneObject);
        var yes = Add("Yes", new Vector2(300, 500), box.SceneObject);
        var no = Add("No", new Vector2(600, 500), box.SceneObject);
        // Yes was added first and lies further left, so landing on No shows that FirstFocus
        // decides.
        boxScope.FirstFocus = no;
        // No key is sent: a frame alone moves the focus into the scope in front.
        host.Step();
        Assert.Same(no, Ui.FocusedButton);
        host.Tap(Key.Left);
        Assert.Same(yes, Ui.FocusedButton);
        // B lies above Yes on the screen but belongs to the scope behind, which must be out of
        // reach while the box is open.
        host.Tap(Key.Up);
        Assert.Same(yes, Ui.FocusedButton);

        box.SceneObject.SetActive(false);
        host.Step();
        // B and not A: the window's scope remembers its last focused button.
        Assert.Same(_buttons["B"], Ui.FocusedButton);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void AWindowThatKeepsLeftRightAndReturnStillMovesUpAndDown()
    {
        var host = _stage.Host;
        _scope.KeepsLeftRightAndReturn = true;
        host.Tap(Key.Down);
        host.Tap(Key.Right);
        host.Tap(Key.Return);
        // Down showed A, and the scope then kept both Right and Return from the focus.
        Assert.Same(_buttons["A"], Ui.FocusedButton);
        Assert.Empty(_pressed);
        host.Tap(Key.Down);
        Assert.Same(_buttons["C"], Ui.FocusedButton);
        // The setting holds back the Return key, but the gamepad's South button still presses.
        host.TapPad(PadButton.South);
        Assert.Equal(new[] { "C" }, _pressed);
    }

    [Fact]
    public void NoScopeNoFocusAndAnInputFieldBeingEditedKeepsTheKeys()
    {
        var host = _stage.Host;
        // This switches off the grid along with its scope. Outside stays active but has no scope,
        // so the keys find nothing to focus.
        _scope.SceneObject.SetActive(false);
        host.Tap(Key.Down);
        host.Tap(Key.Return);
        Assert.Null(Ui.FocusedButton);
        Assert.Empty(_pressed);

        _scope.SceneObject.SetActive(true);
        var field = UiFactory.CreateTextField(_scope.SceneObject, "Name", "name");
        field.Rect().Place(Vector2.Zero, new Vector2(700, 100), new Vector2(300, 60));
        host.Step();
        Ui.Focus(field);
        // Two taps, because one alone might only have shown the focus; while the field is edited
        // neither may reach the buttons.
        host.Tap(Key.Down);
        host.Tap(Key.Down);
        Assert.Null(Ui.FocusedButton);
    }

    /// <summary>
    /// Without a parent the button is left outside the window's scope. Names must be unique within
    /// a test, as a repeated one replaces the earlier button in the dictionary.
    /// </summary>
    private Button Add(string name, Vector2 at, SceneObject? parent = null)
    {
        var button = _stage.Button(name, at, new Vector2(200, 60), parent);
        button.AddListener(() => _pressed.Add(name));
        _buttons[name] = button;
        return button;
    }
}
