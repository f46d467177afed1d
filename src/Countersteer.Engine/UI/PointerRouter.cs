using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Routes the pointer to the UI once per frame: hit-tests it against the visuals front to back
/// (canvas sort order, then hierarchy order, later on top), tracks which control is hovered and
/// which is held, clicks a control when the pointer went down and came up on it (also within one frame), and moves the
/// keyboard focus to an input field pressed (or away from it when pressing elsewhere). The first
/// touch stands for the pointer when there is one; otherwise the mouse's left button. A visual
/// under a fade group that does not block is not hit; a hit control that is not interactable
/// swallows the pointer without reacting. One router per runtime works at a time. Without a mouse
/// or a finger (a run with no window) there is nothing to route and the UI is not walked.
/// </summary>
public sealed class PointerRouter : Component
{
    [NotCloned] private UiSystem? _ui;
    [NotCloned] private bool _wasDown;
    [NotCloned] private bool _touching;

    /// <summary>The control under the pointer that would react, or null.</summary>
    public UiControl? Hovered { get; private set; }

    /// <summary>The control the pointer went down on and is still held, or null.</summary>
    public UiControl? Held { get; private set; }

    /// <summary>The front-most visual under the pointer this frame, or null.</summary>
    public UiVisual? Hit { get; private set; }

    /// <summary>The pointer position used this frame, in screen pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        _ui = UiSystem.Of(Runtime);
        _ui.AddRouter(this);
        _wasDown = false;
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        _ui?.RemoveRouter(this);
        LetGo();
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var ui = _ui!;
        if (ui.Router != this) return;
        var input = Input;
        // Nothing points at the UI; a finger lifted this frame is still routed, so its tap lands.
        if (!input.HasPointer && input.Touches.Count == 0 && !_touching)
        {
            LetGo();
            return;
        }
        ui.Refresh();

        bool down;
        var tapped = false;
        if (input.Touches.Count > 0)
        {
            Position = input.Touches[0].Position;
            down = true;
            _touching = true;
        }
        else
        {
            // A lifted finger is released where it was last seen, not where the mouse is.
            if (!(_touching && _wasDown)) Position = input.Pointer;
            down = input.IsMouseHeld(0);
            // Pressed and released again within this one frame: still a click where the pointer is.
            tapped = !down && !_wasDown && input.MouseWentDown(0);
            _touching = false;
        }
        var wentDown = (down && !_wasDown) || tapped;
        var wentUp = (!down && _wasDown) || tapped;
        _wasDown = down;

        Hit = ui.HitTest(Position);
        var control = Hit is null ? null : UiSystem.ControlOf(Hit.SceneObject);
        if (control is not null && !control.IsInteractable) control = null;
        SetHovered(control);

        if (wentDown)
        {
            if (control is not null)
            {
                Held = control;
                control.PointerDown();
            }
            // Pressing anywhere but the focused field ends its edit.
            if (ui.FocusedField is { } focused && focused != control) ui.Focus(null);
        }
        if (wentUp && Held is { } held)
        {
            Held = null;
            held.PointerUp(click: held == control && held.IsInteractable);
        }
    }

    // Nothing points any more: the held control is let go without a click.
    private void LetGo()
    {
        SetHovered(null);
        Held?.PointerUp(click: false);
        Held = null;
        Hit = null;
        _wasDown = false;
        _touching = false;
    }

    private void SetHovered(UiControl? control)
    {
        if (Hovered == control) return;
        Hovered?.SetHovered(false);
        Hovered = control;
        control?.SetHovered(true);
    }
}
