using Countersteer.Engine;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// Base of the on-screen control panels. A panel shows itself only while its control type is the
/// chosen one, and then becomes the player input's panel; a mobile-only panel also hides whenever it
/// comes on away from a phone, so on the desktop the keyboard drives. The panel's own handling of
/// presses is the kit's control on the same object (<see cref="Panel"/>).
/// </summary>
public abstract class ControlUI : Component, IControlPanel
{
    /// <summary>The control type this panel serves.</summary>
    public ControlType ShowControlType = ControlType.Arrows;

    /// <summary>Whether the panel is shown on mobile platforms only.</summary>
    public bool ShowOnlyOnMobile = true;

    /// <summary>The player's car in the race.</summary>
    public Vehicle? ControlledCar => GameController.PlayerCar;

    /// <inheritdoc />
    public float Horizontal => Panel?.Horizontal ?? 0f;

    /// <inheritdoc />
    public float Vertical => Panel?.Vertical ?? 0f;

    /// <inheritdoc />
    public bool IsInUse => IsActiveAndEnabled && Panel is { IsInUse: true };

    /// <summary>The kit control that reads the presses.</summary>
    protected abstract IControlPanel? Panel { get; }

    /// <summary>Shows the panel exactly when <paramref name="type"/> is its type, and then makes it the input's panel.</summary>
    public void OnControlChanged(ControlType type)
    {
        var shown = type == ShowControlType;
        SceneObject.SetActive(shown);
        if (shown) PlayerInput.CurrentUIControl = this;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        OptionsStore.OnControlChanged += OnControlChanged;
        OnControlChanged(OptionsStore.CurrentControl);
    }

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (ShowOnlyOnMobile) SceneObject.SetActive(Runtime.App.IsMobile);
    }

    /// <inheritdoc />
    protected override void OnDestroying() => OptionsStore.OnControlChanged -= OnControlChanged;
}
