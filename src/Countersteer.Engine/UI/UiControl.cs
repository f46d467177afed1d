namespace Countersteer.Engine.UI;

/// <summary>
/// Base of the widgets the pointer router talks to (buttons, input fields). A hit on any visual of
/// the control's object or below it reaches the nearest control above the visual.
/// </summary>
public abstract class UiControl : Component
{
    /// <summary>The control's own switch; fade groups above it can also make it not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the control (and it is interactable).</summary>
    public bool IsHovered { get; private set; }

    /// <summary>The keyboard and gamepad focus is on the control and on show.</summary>
    public bool ShowsFocus { get; private set; }

    /// <summary>The pointer went down on the control and has not been released yet.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Live, its own flag on, and every fade group above it interactable.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupState.Of(SceneObject).Interactable;

    /// <summary>The state its look follows.</summary>
    public ControlState State
    {
        get
        {
            if (!IsInteractable) return ControlState.Disabled;
            if (IsHeld && IsHovered) return ControlState.Pressed;
            if (IsHovered || ShowsFocus) return ControlState.Highlighted;
            return IsSelectedLook ? ControlState.Selected : ControlState.Normal;
        }
    }

    /// <summary>Whether the control shows its selected look when at rest.</summary>
    protected virtual bool IsSelectedLook => false;

    /// <summary>Called when the pointer goes down on the control.</summary>
    protected virtual void OnPointerDown() { }

    /// <summary>Called when the pointer went down and came up on the control.</summary>
    protected virtual void OnClicked() { }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        IsHovered = false;
        IsHeld = false;
        ShowsFocus = false;
    }

    internal void SetHovered(bool hovered) => IsHovered = hovered;

    internal void SetFocusLook(bool focused) => ShowsFocus = focused;

    internal void PointerDown()
    {
        IsHeld = true;
        OnPointerDown();
    }

    internal void PointerUp(bool click)
    {
        IsHeld = false;
        if (click) OnClicked();
    }
}
