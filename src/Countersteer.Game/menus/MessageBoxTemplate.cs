using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Menus;

/// <summary>Builds the message box template that the settings asset names: a modal overlay, the message and two buttons.</summary>
public static class MessageBoxTemplate
{
    /// <summary>The resource name the settings asset uses.</summary>
    public const string ResourceName = "MessageBox";

    /// <summary>Draws over every menu and race canvas.</summary>
    public const int SortOrder = 100;

    /// <summary>The template: its own canvas, so a box raised anywhere lands on top.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject(ResourceName);
        root.AddComponent<ScreenCanvas>().SortOrder = SortOrder;
        // Keeps the keyboard and gamepad focus inside the box while it is up.
        root.AddComponent<FocusScope>();

        // The dimmed overlay catches every click that misses the panel.
        Widgets.Panel(root, "Overlay", PanelStyle.Scrim, at: Place.Fill());
        var panel = Widgets.Panel(root, "Panel", PanelStyle.Window, at: Place.Centre(width: 600f, height: 280f)).SceneObject;
        var message = Widgets.Text(panel, "Message", "", TextStyle.Body.Sized(TextSize.Button).Centred(), at: Place.Fill(new Insets(28f, 24f, 28f, 100f)));
        var apply = Widgets.Button(panel, "ApplyButton", "", clickSound: false,
            at: Place.Bottom(x: -120f, y: -24f, width: 200f, height: 56f));
        var cancel = Widgets.Button(panel, "CancelButton", "", clickSound: false,
            at: Place.Bottom(x: 120f, y: -24f, width: 200f, height: 56f));

        // In the menus' looks: the answer that goes ahead in the accent, the other one dark.
        Paint(apply, Palette.Accent, Palette.OnAccent);
        Paint(cancel, Palette.MenuButton, Palette.Text);

        var box = root.AddComponent<MessageBox>();
        box.MessageText = message;
        box.ApplyButton = apply;
        box.CancelButton = cancel;
        box.ApplyButtonText = CaptionOf(apply);
        box.CancelButtonText = CaptionOf(cancel);
        return root;
    }

    private static void Paint(Button button, Color back, Color text)
    {
        if (button.GetComponent<UiImage>() is { } image) image.Color = back;
        if (CaptionOf(button) is not { } caption) return;
        caption.Color = text;
        caption.Bold = true;
    }

    private static TextLabel? CaptionOf(Button button) => button.SceneObject.FindChild("Caption")?.GetComponent<TextLabel>();
}
