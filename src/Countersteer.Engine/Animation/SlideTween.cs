using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Animation;

/// <summary>
/// Slides the target's anchored position to its rest position plus <see cref="ToOffset"/>. The
/// rest position is the anchored position the target had when the animator first bound its tweens.
/// </summary>
public sealed class SlideTween : Tween
{
    /// <summary>The starting offset from rest; null starts from where the target is on entering the state.</summary>
    public Vector2? FromOffset { get; init; }

    /// <summary>The end offset from rest, canvas units (y down).</summary>
    public Vector2 ToOffset { get; init; }

    internal override string Drives => "a rect transform";

    internal override bool Bind(SceneObject target, ref TweenSlot slot)
    {
        var rt = target.GetComponent<RectTransform>();
        slot.Target = rt;
        if (rt is null) return false;
        slot.Rest = rt.AnchoredPosition;
        return true;
    }

    internal override void Capture(ref TweenSlot slot) =>
        slot.Start = FromOffset ?? ((RectTransform)slot.Target!).AnchoredPosition - slot.Rest;

    internal override void Apply(ref TweenSlot slot, float k) =>
        ((RectTransform)slot.Target!).AnchoredPosition = slot.Rest + Vector2.Lerp(slot.Start, ToOffset, k);
}
