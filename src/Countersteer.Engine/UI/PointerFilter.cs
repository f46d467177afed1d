using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>A ready-made pointer filter: a flag and an optional rule, both of which must pass.</summary>
public sealed class PointerFilter : Component, IPointerFilter
{
    /// <summary>Whether hits count at all; off lets the pointer through this object and everything below it.</summary>
    public bool Accepts { get; set; } = true;

    /// <summary>An extra rule on the screen point; null accepts every point.</summary>
    public Func<Vector2, bool>? Rule { get; set; }

    /// <inheritdoc />
    public bool AcceptsPointer(Vector2 screenPoint) => Accepts && (Rule?.Invoke(screenPoint) ?? true);
}
