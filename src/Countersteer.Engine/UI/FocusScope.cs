namespace Countersteer.Engine.UI;

/// <summary>
/// Marks a part of the UI (a window, a message box) whose buttons the keyboard and gamepad reach.
/// Only the buttons of the front-most scope that has a visible, enabled button take the focus, so
/// a box raised over a window keeps the focus to itself. Buttons under no scope are left to the
/// pointer (the race's on-screen controls, for instance).
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The button focused when the scope first takes the focus; null: the first in hierarchy order.</summary>
    public Button? FirstFocus { get; set; }

    /// <summary>The button focused when the scope last had the focus; taken again when the scope comes back.</summary>
    public Button? LastFocus { get; internal set; }

    /// <summary>
    /// The window reads Left, Right and Return itself (browsing a list, say): those keys do not move
    /// or press the focus; Up and Down and the gamepad still do.
    /// </summary>
    public bool KeepsLeftRightAndReturn { get; set; }

    /// <summary>
    /// Where the focus is on one of these (a row of swatches in a window that keeps Left and Right),
    /// Left, Right and Return move and press the focus as anywhere else.
    /// </summary>
    public Func<Button, bool>? FreesArrowsOn { get; set; }

    /// <summary>Whether Left, Right and Return are the window's own while <paramref name="focused"/> has the focus.</summary>
    public bool KeepsArrowsOn(Button? focused) =>
        KeepsLeftRightAndReturn && !(focused is not null && FreesArrowsOn?.Invoke(focused) == true);
}
