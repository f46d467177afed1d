namespace Countersteer.Engine.UI;

/// <summary>
/// One visual to paint this frame, with everything resolved: its rectangle in screen pixels, its
/// final colour (alpha of the fade groups included) and the pixels per canvas unit for font sizes
/// and corner radii. Items come back to front.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(UiVisual visual, UiRect rect, Color colour, float pixelScale, int sortOrder, bool blocksPointer)
    {
        Visual = visual;
        Rect = rect;
        Color = colour;
        PixelScale = pixelScale;
        SortOrder = sortOrder;
        BlocksPointer = blocksPointer;
    }

    /// <summary>The visual itself, for the fields of its kind.</summary>
    public UiVisual Visual { get; }

    /// <summary>Image or text.</summary>
    public UiDrawKind Kind => Visual.Kind;

    /// <summary>The rectangle on screen, pixels from the top-left.</summary>
    public UiRect Rect { get; }

    /// <summary>The colour to paint with: colour × tint × group alpha.</summary>
    public Color Color { get; }

    /// <summary>Screen pixels per canvas unit (vertical), including the scales above.</summary>
    public float PixelScale { get; }

    /// <summary>The sort order of the visual's canvas.</summary>
    public int SortOrder { get; }

    /// <summary>The image, when <see cref="Kind"/> is <see cref="UiDrawKind.Image"/>.</summary>
    public UiImage? Image => Visual as UiImage;

    /// <summary>The text label, when <see cref="Kind"/> is <see cref="UiDrawKind.Text"/>.</summary>
    public TextLabel? Label => Visual as TextLabel;

    /// <summary>The font height in screen pixels, for text items.</summary>
    public float FontPixels => Visual is TextLabel t ? t.FontSize * PixelScale : 0f;

    /// <summary>The corner radius in screen pixels, for image items.</summary>
    public float CornerPixels => Visual is UiImage i ? i.CornerRadius * PixelScale : 0f;

    internal bool BlocksPointer { get; }
}
