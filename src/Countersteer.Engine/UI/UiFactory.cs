using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Short ways for scene builders to make common widgets. Each element is built off-scene and then
/// hung under its parent, so its handlers run once it is complete; the parent may be a template.
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas object in a scene.</summary>
    public static ScreenCanvas CreateCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = scene.CreateObject(name).AddComponent<ScreenCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A canvas under another object (for instance a window template that is its own canvas).</summary>
    public static ScreenCanvas CreateCanvas(SceneObject parent, string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<ScreenCanvas>().SortOrder = sortOrder;
        return Attach(obj, parent).GetComponent<ScreenCanvas>()!;
    }

    /// <summary>
    /// The object that routes the pointer to the UI, with the keyboard and gamepad focus navigator
    /// beside it; one per runtime is enough.
    /// </summary>
    public static PointerRouter CreatePointerRouter(Scene scene)
    {
        var obj = scene.CreateObject("PointerRouter");
        var router = obj.AddComponent<PointerRouter>();
        obj.AddComponent<FocusNavigator>();
        return router;
    }

    /// <summary>An empty element (a rect transform) under a parent, pinned at the parent's centre, 100 × 100.</summary>
    public static RectTransform CreateElement(SceneObject parent, string name) =>
        Attach(NewElement(name), parent).GetComponent<RectTransform>()!;

    /// <summary>A plain coloured rectangle.</summary>
    public static UiImage CreateImage(SceneObject parent, string name, Color colour)
    {
        var obj = NewElement(name);
        obj.AddComponent<UiImage>().Color = colour;
        return Attach(obj, parent).GetComponent<UiImage>()!;
    }

    /// <summary>A text label.</summary>
    public static TextLabel CreateLabel(SceneObject parent, string name, string text, float fontSize = 24f, TextAlign align = TextAlign.Left)
    {
        var obj = NewElement(name);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        return Attach(obj, parent).GetComponent<TextLabel>()!;
    }

    /// <summary>A button: a rounded image that is tinted by the colour set, with a centred caption child named "Caption".</summary>
    public static Button CreateButton(SceneObject parent, string name, string caption, float fontSize = 24f)
    {
        var obj = NewElement(name);
        var image = obj.AddComponent<UiImage>();
        image.CornerRadius = 8f;
        var button = obj.AddComponent<Button>();
        button.Target = image;
        var label = NewElement("Caption");
        label.GetComponent<RectTransform>()!.Stretch();
        var text = label.AddComponent<TextLabel>();
        text.Text = caption;
        text.FontSize = fontSize;
        text.Align = TextAlign.Centre;
        text.Color = Color.Black;
        label.Transform.SetParent(obj.Transform, keepWorld: false);
        return Attach(obj, parent).GetComponent<Button>()!;
    }

    /// <summary>An input field: a background image with "Text" and "Placeholder" label children.</summary>
    public static TextField CreateTextField(SceneObject parent, string name, string placeholder, float fontSize = 24f)
    {
        var obj = NewElement(name);
        obj.AddComponent<UiImage>().CornerRadius = 4f;
        var field = obj.AddComponent<TextField>();
        field.TextView = AddFieldLabel(obj, "Text", "", fontSize, Color.Black);
        field.PlaceholderView = AddFieldLabel(obj, "Placeholder", placeholder, fontSize, new Color(0.5f, 0.5f, 0.5f));
        return Attach(obj, parent).GetComponent<TextField>()!;
    }

    /// <summary>A vertical list container.</summary>
    public static VerticalList CreateList(SceneObject parent, string name, float spacing = 0f, Insets padding = default)
    {
        var obj = NewElement(name);
        var list = obj.AddComponent<VerticalList>();
        list.Spacing = spacing;
        list.Padding = padding;
        return Attach(obj, parent).GetComponent<VerticalList>()!;
    }

    /// <summary>The rect transform of a widget's object.</summary>
    public static RectTransform Rect(this Component widget) =>
        widget.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{widget.Name}' has no rect transform");

    private static TextLabel AddFieldLabel(SceneObject field, string name, string text, float fontSize, Color colour)
    {
        var obj = NewElement(name);
        obj.GetComponent<RectTransform>()!.Stretch(new Insets(8f, 2f, 8f, 2f));
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = TextAlign.Left;
        label.Wrap = false;
        label.Overflow = TextOverflow.Clip;
        label.Color = colour;
        obj.Transform.SetParent(field.Transform, keepWorld: false);
        return label;
    }

    private static SceneObject NewElement(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    private static SceneObject Attach(SceneObject obj, SceneObject parent)
    {
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj;
    }
}
