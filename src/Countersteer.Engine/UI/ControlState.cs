namespace Countersteer.Engine.UI;

/// <summary>How a control looks right now; picks the colour of its colour set.</summary>
public enum ControlState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>Held down with the pointer over it.</summary>
    Pressed,

    /// <summary>Switched on (toggle-like buttons) and not hovered.</summary>
    Selected,

    /// <summary>Not interactable, by its own flag or a fade group above it.</summary>
    Disabled,
}
