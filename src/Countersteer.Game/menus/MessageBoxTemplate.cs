using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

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

        // The dimmed overlay catches every click that misses the panel.
        UiFactory.CreateImage(root, "Overlay", new Color(0f, 0f, 0f, 0.6f)).Rect().Stretch();

        var panel = UiFactory.CreateImage(root, "Panel", new Color(0.1f, 0.12f, 0.16f, 0.97f));
        panel.CornerRadius = 14f;
        panel.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 280f));

        var message = UiFactory.CreateLabel(panel.SceneObject, "Message", "", 26f, TextAlign.Centre);
        message.Color = Color.White;
        message.Rect().Stretch(new Insets(28f, 24f, 28f, 100f));

        var apply = UiFactory.CreateButton(panel.SceneObject, "ApplyButton", "", 24f);
        apply.Rect().Place(new Vector2(0.5f, 1f), new Vector2(-120f, -24f), new Vector2(200f, 56f));
        var cancel = UiFactory.CreateButton(panel.SceneObject, "CancelButton", "", 24f);
        cancel.Rect().Place(new Vector2(0.5f, 1f), new Vector2(120f, -24f), new Vector2(200f, 56f));

        var box = root.AddComponent<MessageBox>();
        box.MessageText = message;
        box.ApplyButton = apply;
        box.CancelButton = cancel;
        box.ApplyButtonText = CaptionOf(apply);
        box.CancelButtonText = CaptionOf(cancel);
        return root;
    }

    private static TextLabel? CaptionOf(Button button) => button.SceneObject.FindChild("Caption")?.GetComponent<TextLabel>();
}
