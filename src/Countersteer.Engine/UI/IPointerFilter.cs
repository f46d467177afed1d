using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// A rule a component on a visual's object (or above it, up to the canvas) sets on hits: answering
/// false makes the pointer ignore that visual and go on to what lies behind it. Only enabled
/// components are asked.
/// </summary>
public interface IPointerFilter
{
    /// <summary>Whether a hit at this screen point (pixels) counts.</summary>
    bool AcceptsPointer(Vector2 screenPoint);
}
