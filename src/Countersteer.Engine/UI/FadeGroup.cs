namespace Countersteer.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree (a window): its alpha multiplies every graphic below it, and
/// when not interactable or not blocking, controls below it take no pointer input.
/// </summary>
public sealed class FadeGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity of everything below, in [0, 1]; multiplies with parent groups.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    /// <summary>Whether controls below react to the pointer; they still block it unless <see cref="BlocksPointer"/> is off.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below can be hit at all; off lets the pointer through to what lies behind.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Whether this group starts afresh instead of combining with the groups above it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
