namespace Countersteer.Engine.UI;

/// <summary>
/// Something the UI drawer paints inside its object's rectangle: an image or a text label. The drawn
/// colour is <see cref="Color"/> × <see cref="Tint"/> × the alpha of the fade groups above it.
/// </summary>
public abstract class UiVisual : Component
{
    /// <summary>The authored colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier a button's colour set writes; white leaves the colour as authored.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this visual (and so the control it belongs to).</summary>
    public abstract bool ReceivesPointer { get; set; }

    /// <summary>What the drawer must paint.</summary>
    public abstract UiDrawKind Kind { get; }

    /// <summary>The visual's rectangle on screen in pixels.</summary>
    public UiRect ScreenRect => RectTransform.FrameOf(SceneObject).ScreenRect;

    /// <summary>Replaces the alpha of <see cref="Color"/>, keeping red, green and blue.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);
}
