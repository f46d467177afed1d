using System.Numerics;

namespace Countersteer.Engine.Animation;

/// <summary>Scales the target evenly in x and y (UI scales about its pivot) to <see cref="To"/>.</summary>
public sealed class ScaleTween : Tween
{
    /// <summary>The starting scale; null starts from the scale on entering the state.</summary>
    public float? From { get; init; }

    /// <summary>The end scale.</summary>
    public float To { get; init; } = 1f;

    internal override string Drives => "a transform";

    internal override bool Bind(SceneObject target, ref TweenSlot slot)
    {
        slot.TargetTransform = target.Transform;
        return true;
    }

    internal override void Capture(ref TweenSlot slot) =>
        slot.Start.X = From ?? slot.TargetTransform!.LocalScale.X;

    internal override void Apply(ref TweenSlot slot, float k)
    {
        var t = slot.TargetTransform!;
        var s = slot.Start.X + (To - slot.Start.X) * k;
        t.LocalScale = new Vector3(s, s, t.LocalScale.Z);
    }
}
