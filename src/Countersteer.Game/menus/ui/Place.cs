using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus.Ui;

/// <summary>
/// Where an element sits in its parent, by name: <c>Place.TopRight(x: -12, y: 10, width: 70, height: 20)</c>
/// pins the element's top-right corner 12 units in from the parent's right edge and 10 down from its
/// top. The named point is both the anchor in the parent and the pivot of the element, so x and y
/// are always the offset between the two same corners (y grows downwards). <see cref="Fill(Countersteer.Engine.UI.Insets)"/>
/// stretches over the parent instead; <see cref="InList"/> only sizes a child of a vertical list.
/// </summary>
public readonly record struct Place
{
    private enum Kind { Pinned, Stretched, Listed }

    private Kind How { get; init; }

    /// <summary>The point of the parent and of the element that are pinned together (0–1 fractions).</summary>
    public Vector2 Anchor { get; private init; }

    /// <summary>Offset between the two points, canvas units.</summary>
    public Vector2 Offset { get; private init; }

    /// <summary>Size of the element, canvas units (a list child's width follows the list).</summary>
    public Vector2 Size { get; private init; }

    /// <summary>Distances in from the parent's edges of a stretched element.</summary>
    public Insets Margins { get; private init; }

    /// <summary>Pinned at a point of the parent given as fractions (for points the named ones do not cover).</summary>
    public static Place At(Vector2 anchor, float x, float y, float width, float height) =>
        new() { How = Kind.Pinned, Anchor = anchor, Offset = new Vector2(x, y), Size = new Vector2(width, height) };

    /// <summary>Top-left corner to top-left corner.</summary>
    public static Place TopLeft(float x, float y, float width, float height) => At(new Vector2(0f, 0f), x, y, width, height);

    /// <summary>Middle of the top edge to middle of the top edge.</summary>
    public static Place Top(float x, float y, float width, float height) => At(new Vector2(0.5f, 0f), x, y, width, height);

    /// <summary>Top-right corner to top-right corner.</summary>
    public static Place TopRight(float x, float y, float width, float height) => At(new Vector2(1f, 0f), x, y, width, height);

    /// <summary>Middle of the left edge to middle of the left edge.</summary>
    public static Place Left(float x, float y, float width, float height) => At(new Vector2(0f, 0.5f), x, y, width, height);

    /// <summary>Centre to centre.</summary>
    public static Place Centre(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(0.5f, 0.5f), x, y, width, height);

    /// <summary>Middle of the right edge to middle of the right edge.</summary>
    public static Place Right(float x, float y, float width, float height) => At(new Vector2(1f, 0.5f), x, y, width, height);

    /// <summary>Bottom-left corner to bottom-left corner.</summary>
    public static Place BottomLeft(float x, float y, float width, float height) => At(new Vector2(0f, 1f), x, y, width, height);

    /// <summary>Middle of the bottom edge to middle of the bottom edge.</summary>
    public static Place Bottom(float x, float y, float width, float height) => At(new Vector2(0.5f, 1f), x, y, width, height);

    /// <summary>Bottom-right corner to bottom-right corner.</summary>
    public static Place BottomRight(float x, float y, float width, float height) => At(new Vector2(1f, 1f), x, y, width, height);

    /// <summary>Stretched over the whole parent.</summary>
    public static Place Fill() => new() { How = Kind.Stretched };

    /// <summary>Stretched over the parent, kept in from its edges.</summary>
    public static Place Fill(Insets margins) => new() { How = Kind.Stretched, Margins = margins };

    /// <summary>A child of a vertical list: the list sets its position and width, this its height.</summary>
    public static Place InList(float height) => new() { How = Kind.Listed, Size = new Vector2(0f, height) };

    /// <summary>Puts an element here.</summary>
    public RectTransform ApplyTo(RectTransform rect) => How switch
    {
        Kind.Stretched => rect.Stretch(Margins),
        Kind.Listed => SizeOnly(rect, Size),
        _ => rect.Place(Anchor, Offset, Size),
    };

    private static RectTransform SizeOnly(RectTransform rect, Vector2 size)
    {
        rect.SizeDelta = size;
        return rect;
    }
}
