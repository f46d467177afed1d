using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Content.Screens;

/// <summary>The menus' two button looks: the dark one and the accent one for the step that matters.</summary>
public static class MenuButtons
{
    /// <summary>A dark button with light text.</summary>
    public static Button Dark(SceneObject parent, string name, string caption, Place at, float textSize = TextSize.Button) =>
        Paint(Widgets.Button(parent, name, caption, at, textSize), Palette.MenuButton, Palette.Text);

    /// <summary>An accent button with dark text.</summary>
    public static Button Accent(SceneObject parent, string name, string caption, Place at, float textSize = TextSize.Button) =>
        Paint(Widgets.Button(parent, name, caption, at, textSize), Palette.Accent, Palette.OnAccent);

    /// <summary>Gives a button made elsewhere (a kit panel's) the menus' colours, its caption bold unless told otherwise.</summary>
    public static Button Paint(Button button, Color back, Color text, bool bold = true)
    {
        if (button.GetComponent<UiImage>() is { } image) image.Color = back;
        if (button.GetComponentInChildren<TextLabel>(includeInactive: true) is { } caption)
        {
            caption.Color = text;
            caption.Bold = bold;
        }
        return button;
    }
}
