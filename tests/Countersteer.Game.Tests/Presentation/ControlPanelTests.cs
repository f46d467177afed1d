/*
 * Checks the on-screen control panels (arrows, steering wheel, tilt), how the stored control
 * option picks one, and how touch and keyboard share the car. Panels builds the three panels and
 * PlayerCar a vehicle with a PlayerInput; the tests then change OptionsStore.CurrentControl, feed
 * touches and keys to the host and step frames. The chosen panel reaches the car through the
 * static PlayerInput.CurrentUIControl, so these tests must not run beside others that use it.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Race.Presentation;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Presentation;

[Collection("Game statics")]
public sealed class ControlPanelTests : IDisposable
{
    private readonly PresentationRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The three panels in a canvas of the scene, in build order (arrows, wheel, tilt).</summary>
    private ControlUI[] Panels(bool mobileOnly)
    {
        // The canvas is built as a loose object and only then instantiated, so ShowOnlyOnMobile is
        // already set on each panel when the live copies wake up and decide whether to show.
        var canvas = new SceneObject("HudCanvas");
        canvas.AddComponent<ScreenCanvas>();
        foreach (var panel in ControlPanels.Build(canvas)) panel.ShowOnlyOnMobile = mobileOnly;
        var live = _rig.Runtime.Instantiate(canvas);
        var panels = new List<ControlUI>();
        // Panels that were not chosen are inactive, and a search without includeInactive would
        // leave them out and break the indexes the tests use.
        live.GetComponentsInChildren(panels, includeInactive: true);
        return panels.ToArray();
    }

    private Vehicle PlayerCar()
    {
        Vehicle? car = null;
        _rig.Make("Player", o =>
        {
            car = o.AddComponent<Vehicle>();
            o.AddComponent<PlayerInput>();
        });
        return car!;
    }

    /// <summary>
    /// Checks both halves of a choice: the visible panel and the static input reference, which must
    /// be the same object as that panel.
    /// </summary>
    private static void AssertOnlyShown(ControlUI[] panels, ControlType type)
    {
        foreach (var panel in panels)
            Assert.Equal(panel.ShowControlType == type, panel.SceneObject.ActiveSelf);
        Assert.Same(panels.Single(p => p.ShowControlType == type), PlayerInput.CurrentUIControl);
    }

    [Theory]
    [InlineData(ControlType.Arrows)]
    [InlineData(ControlType.SteerWheel)]
    [InlineData(ControlType.Accelerometr)]
    public void ChoosingAControlShowsOnlyItsPanelAndMakesItTheInputEvenWhenChosenAgain(ControlType type)
    {
        OptionsStore.CurrentControl = type; // stored before the race UI exists
        var panels = Panels(mobileOnly: false);
        AssertOnlyShown(panels, type);

        // Picks a different control by moving on one and wrapping: 0 gives 1, 1 gives 2 and 2
        // gives 0.
        var other = (ControlType)(((int)type + 1) % 3);
        OptionsStore.CurrentControl = other;
        AssertOnlyShown(panels, other);

        // Choosing the same control again applies it again.
        panels.Single(p => p.ShowControlType == other).SceneObject.SetActive(false);
        // The panel is hidden and the input cleared by hand, so the next check can pass only if
        // storing an unchanged value still notifies the panels.
        PlayerInput.CurrentUIControl = null;
        OptionsStore.CurrentControl = other;
        AssertOnlyShown(panels, other);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void OnTheDesktopMobileOnlyPanelsStayHiddenAndTheKeyboardDrives()
    {
        var panels = Panels(mobileOnly: true);
        var car = PlayerCar();
        // Arrows comes twice in a row to cover choosing the control that is already chosen.
        foreach (var type in new[] { ControlType.SteerWheel, ControlType.Accelerometr, ControlType.Arrows, ControlType.Arrows })
        {
            OptionsStore.CurrentControl = type;
            // Hidden panels still take the role of current input; visibility and selection are
            // separate here.
            Assert.All(panels, p => Assert.False(p.SceneObject.ActiveInHierarchy));
            Assert.Equal(type, ((ControlUI)PlayerInput.CurrentUIControl!).ShowControlType);
        }

        // A press where the gas pad would be does nothing; the keys drive.
        var arrows = (ArrowsControlUI)panels[0];
        // The touch sits exactly on the gas pad, which would give +1 if the hidden panel listened.
        // The Down key asks for -1, so the sign of Vertical tells which of the two drove.
        _rig.Host.Input.Touches.Add(new Touch(1, arrows.Arrows!.Gas!.ScreenCentre));
        _rig.Host.Press(Key.Down);
        _rig.Host.Step(3);
        Assert.False(PlayerInput.CurrentUIControl!.IsInUse);
        Assert.Equal(-1f, car.Vertical);
    }

    [Fact]
    public void AShownArrowsPanelDrivesWhilePressedAndHandsBackToTheKeysWhenLetGo()
    {
        var panels = Panels(mobileOnly: false);
        var car = PlayerCar();
        var arrows = ((ArrowsControlUI)panels[0]).Arrows!;
        var touches = _rig.Host.Input.Touches;

        touches.Add(new Touch(1, arrows.Gas!.ScreenCentre));
        touches.Add(new Touch(2, arrows.Left!.ScreenCentre));
        // Down is held together with the gas pad: while a pad is touched the panel wins and
        // Vertical is 1. The key is never let go, so it takes over with -1 once the touches are
        // cleared.
        _rig.Host.Press(Key.Down);
        _rig.Host.Step(2);
        Assert.Equal((-1f, 1f), (car.Horizontal, car.Vertical));

        touches.Clear();
        _rig.Host.RunSeconds(0.5f); // keyboard steering eases back to the middle
        Assert.Equal((0f, -1f), (car.Horizontal, car.Vertical));
    }

    [Fact]
    public void TheWheelTurnsWithTheDragAndSwingsBackWhenReleased()
    {
        OptionsStore.CurrentControl = ControlType.SteerWheel;
        var panels = Panels(mobileOnly: false);
        var wheel = ((SteerWheelControlUI)panels[1]).SteerWheel!;
        var rect = wheel.Wheel!.ScreenRect;
        // 0.4 of the width keeps the finger inside the wheel, whose edge is at 0.5.
        var radius = rect.Width * 0.4f;
        var touches = _rig.Host.Input.Touches;
        // Places one finger at an angle measured clockwise from the top and steps a frame. Screen
        // y grows downwards, hence the minus: 0° is straight above the centre and 90° is to its
        // right. The touch is replaced under the same id with no frame in between, so the wheel
        // sees one finger moving and not a new press.
        void DragTo(float degrees)
        {
            var a = degrees * MathUtil.RadiansPerDegree;
            touches.Clear();
            touches.Add(new Touch(7, rect.Centre + new Vector2(Maths.Sin(a), -Maths.Cos(a)) * radius));
            _rig.Host.Step();
        }

        // Grab at the top, turn a quarter clockwise in small steps, then on past the stop.
        for (var d = 0f; d <= 90f; d += 15f) DragTo(d);
        Assert.Equal(0.75f, panels[1].Horizontal, 3); // 90 of 120 degrees
        Assert.True(panels[1].IsInUse);
        // The last position is 195°, well past the 120° stop, so the output must stay at 120 ÷ 120
        // = 1.
        for (var d = 90f; d <= 200f; d += 15f) DragTo(d);
        Assert.Equal(1f, panels[1].Horizontal, 3);

        touches.Clear();
        _rig.Host.RunSeconds(0.5f); // 540 degrees a second brings 120 back in under a quarter second
        Assert.Equal(0f, panels[1].Horizontal);
        Assert.False(panels[1].IsInUse);
    }
}
