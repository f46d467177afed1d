using Countersteer.Engine.UI;

namespace Countersteer.Engine.Animation;

/// <summary>Fades the target's <see cref="FadeGroup"/> to <see cref="To"/>.</summary>
public sealed class AlphaTween : Tween
{
    /// <summary>The starting alpha; null starts from whatever the alpha is on entering the state.</summary>
    public float? From { get; init; }

    /// <summary>The end alpha.</summary>
    public float To { get; init; } = 1f;

    internal override string Drives => "a fade group";

    internal override bool Bind(SceneObject target, ref TweenSlot slot)
    {
        slot.Target = target.GetComponent<FadeGroup>();
        return slot.Target is not null;
    }

    internal override void Capture(ref TweenSlot slot) =>
        slot.Start.X = From ?? ((FadeGroup)slot.Target!).Alpha;

    internal override void Apply(ref TweenSlot slot, float k) =>
        ((FadeGroup)slot.Target!).Alpha = slot.Start.X + (To - slot.Start.X) * k;
}
