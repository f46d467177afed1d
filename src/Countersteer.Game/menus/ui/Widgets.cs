using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus.Ui;

/// <summary>
/// Builds screen elements from a name, a look (<see cref="TextStyle"/>, <see cref="PanelStyle"/>,
/// colours from <see cref="Palette"/>, sizes from <see cref="TextSize"/>) and a <see cref="Place"/>.
/// A screen is one static class with a <c>Build</c> method that lays its elements out and hands
/// them to the component that runs it:
/// <code>
/// public static class GarageScreen
/// {
///     public static GarageUI Build(SceneObject canvas)
///     {
///         Widgets.Panel(canvas, "Backdrop", PanelStyle.Backdrop, at: Place.Fill());
///         var window = Widgets.Window(canvas, "GARAGE", width: 900f, height: 560f);
///         var ui = canvas.AddComponent&lt;GarageUI&gt;();
///         ui.CarName = Widgets.Text(window, "CarName", "", TextStyle.Title, at: Place.Top(x: 0f, y: 90f, width: 600f, height: 50f));
///         ui.Price = Widgets.Text(window, "Price", "", TextStyle.Score.RightAligned(), at: Place.TopRight(x: -30f, y: 160f, width: 200f, height: 30f));
///         ui.BuyButton = Widgets.Button(window, "BuyButton", "Buy", at: Place.Bottom(x: 0f, y: -28f, width: 260f, height: 60f));
///         return ui;
///     }
/// }
/// </code>
/// Elements are named because components and tests find them by name; keep names stable.
/// </summary>
public static class Widgets
{
    /// <summary>An empty element to group others under.</summary>
    public static RectTransform Group(SceneObject parent, string name, Place at) =>
        at.ApplyTo(UiFactory.CreateElement(parent, name));

    /// <summary>A plain rectangle: a panel, a backing, a bar.</summary>
    public static UiImage Panel(SceneObject parent, string name, PanelStyle style, Place at)
    {
        var image = UiFactory.CreateImage(parent, name, style.Color);
        image.CornerRadius = style.CornerRadius;
        image.ReceivesPointer = style.TakesPointer;
        at.ApplyTo(image.Rect());
        return image;
    }

    /// <summary>A text label.</summary>
    public static TextLabel Text(SceneObject parent, string name, string text, TextStyle style, Place at)
    {
        var label = UiFactory.CreateLabel(parent, name, text, style.Size, style.Align);
        label.Color = style.Color;
        label.Bold = style.Bold;
        at.ApplyTo(label.Rect());
        return label;
    }

    /// <summary>A button with a centred caption; unless told otherwise it plays the UI click when pressed.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Place at,
        float textSize = TextSize.Button, bool clickSound = true)
    {
        var button = UiFactory.CreateButton(parent, name, caption, textSize);
        at.ApplyTo(button.Rect());
        if (clickSound) button.AddBuiltInListener(PlayClick);
        return button;
    }

    /// <summary>A column that stacks its children top to bottom (size them with <see cref="Place.InList"/>).</summary>
    public static VerticalList Column(SceneObject parent, string name, Place at, float spacing = 12f)
    {
        var list = UiFactory.CreateList(parent, name, spacing);
        at.ApplyTo(list.Rect());
        return list;
    }

    /// <summary>The height of a column of <paramref name="rows"/> rows with the given spacing.</summary>
    public static float ColumnHeight(int rows, float rowHeight, float spacing = 12f) =>
        rows <= 0 ? 0f : rows * rowHeight + (rows - 1) * spacing;

    /// <summary>
    /// A solid window panel centred in <paramref name="parent"/> with its title at the top, named
    /// "Panel" and "Title"; returns the panel to build the window's content in.
    /// </summary>
    public static SceneObject Window(SceneObject parent, string title, float width, float height)
    {
        var panel = Panel(parent, "Panel", PanelStyle.Window, at: Place.Centre(width: width, height: height));
        Text(panel.SceneObject, "Title", title, TextStyle.Title, at: Place.Top(x: 0f, y: 22f, width: width - 40f, height: 50f));
        return panel.SceneObject;
    }

    /// <summary>
    /// Raises a window panel of <paramref name="height"/> centred on the canvas so that its foot ends
    /// above the advert banner at the bottom of the screen, with a small gap; the canvas scales as one
    /// with the window, so that holds at every size. A panel short enough stays where it is.
    /// </summary>
    public static void KeepAboveBanner(SceneObject panel, float height)
    {
        var lift = Maths.Max(0f, height * 0.5f - (ReferenceHeight * 0.5f - Countersteer.Ads.BannerStrip.Height - BannerGap));
        panel.GetComponent<RectTransform>()!.AnchoredPosition -= new System.Numerics.Vector2(0f, lift);
    }

    // The canvas's reference height, which the whole screen always spans, and the space kept between
    // a window's foot and the banner's top.
    private const float ReferenceHeight = 720f;
    private const float BannerGap = 10f;

    /// <summary>The UI click, for actions that want it without a <see cref="Button(SceneObject, string, string, Place, float, bool)"/>.</summary>
    public static void PlayClick() => SoundControllerInUI.PlayAudioClip(UiClips.ButtonClick);
}
