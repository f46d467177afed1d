using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle. Units are canvas units with the origin at the
/// parent's top-left corner and y growing down. The anchors are fractions of the parent rectangle
/// ((0,0) top-left, (1,1) bottom-right); equal anchors pin a point, different ones stretch. The size
/// is the anchors' span plus <see cref="SizeDelta"/>; the <see cref="Pivot"/> (a fraction of the
/// element's own size) sits at <see cref="AnchoredPosition"/> from the anchors' pivot-weighted point.
/// The transform's local scale (x, y) scales the element and its children about the pivot; its
/// local position is not used by the UI.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower anchor (left, top) as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper anchor (right, bottom) as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The element's own reference point as fractions of its size; (0,0) top-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span; with pinned anchors it is the size itself.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point of the parent (0–1 fractions).</summary>
    public RectTransform Anchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        return this;
    }

    /// <summary>Pins the element: anchors and pivot at one fraction, given position and size.</summary>
    public RectTransform Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchorAndPivot;
        AnchorMax = anchorAndPivot;
        Pivot = anchorAndPivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, kept in by the given distances from each edge.</summary>
    public RectTransform Stretch(Insets insets = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(insets.Left + insets.Right), -(insets.Top + insets.Bottom));
        AnchoredPosition = new Vector2(
            insets.Left - (insets.Left + insets.Right) * Pivot.X,
            insets.Top - (insets.Top + insets.Bottom) * Pivot.Y);
        return this;
    }

    /// <summary>The element's rectangle on screen in pixels, from the current layout values.</summary>
    public UiRect ScreenRect => FrameOf(SceneObject).ScreenRect;

    /// <summary>The middle of the element on screen, in pixels.</summary>
    public Vector2 ScreenCentre => ScreenRect.Centre;

    /// <summary>The element's size in canvas units (before scaling).</summary>
    public Vector2 Size => FrameOf(SceneObject).Size;

    /// <summary>The size in canvas units of the rectangle this element is placed in.</summary>
    public Vector2 ParentSize => SceneObject.Parent is { } p ? FrameOf(p).Size : RootFrameFor(SceneObject).Size;

    /// <summary>This element's frame given its parent's.</summary>
    internal UiFrame Resolve(in UiFrame parent)
    {
        var anchorLo = AnchorMin * parent.Size;
        var anchorHi = AnchorMax * parent.Size;
        var size = anchorHi - anchorLo + SizeDelta;
        var pivotPoint = anchorLo + (anchorHi - anchorLo) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        // Scale about the pivot: local (0,0) lands at pivot + scale * (min - pivot) in the parent.
        var origin = parent.Origin + parent.Scale * (pivotPoint + scale * (min - pivotPoint));
        return new UiFrame(origin, parent.Scale * scale, size);
    }

    /// <summary>The frame children of <paramref name="obj"/> are placed in.</summary>
    internal static UiFrame FrameOf(SceneObject obj)
    {
        var canvas = obj.GetComponent<ScreenCanvas>();
        if (canvas is not null) return canvas.RootFrame;
        var parentFrame = obj.Parent is { } parent ? FrameOf(parent) : RootFrameFor(obj);
        var rect = obj.GetComponent<RectTransform>();
        return rect is not null && rect.Enabled ? rect.Resolve(parentFrame) : parentFrame;
    }

    /// <summary>An element under no canvas lays out against the whole screen at one pixel per unit.</summary>
    private static UiFrame RootFrameFor(SceneObject obj)
    {
        var screen = obj.Runtime?.Input.ScreenSize ?? new Vector2(1280f, 720f);
        return new UiFrame(Vector2.Zero, Vector2.One, screen);
    }
}
