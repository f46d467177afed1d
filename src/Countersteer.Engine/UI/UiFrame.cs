using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Where an element's local space lies on screen: local (0,0) is its rectangle's top-left corner,
/// a local point p sits at <c>Origin + Scale * p</c> pixels, and <c>Size</c> is its size in canvas units.
/// </summary>
internal readonly record struct UiFrame(Vector2 Origin, Vector2 Scale, Vector2 Size)
{
    public UiRect ScreenRect => UiRect.FromMinSize(Origin, Scale * Size);
}
