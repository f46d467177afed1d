namespace Countersteer.Engine.Animation;

/// <summary>
/// A timed change a state plays on an object of the animator's tree, from the state's start: it
/// waits <see cref="Delay"/>, then eases over <see cref="Duration"/> and holds its end value. A
/// duration of 0 sets the end value at once (a pose). Targets are found by <see cref="Target"/>, a
/// child path from the animator's object, so a graph works for every clone that shares it.
/// </summary>
public abstract class Tween
{
    /// <summary>Path of the target object below the animator's object ("a/b"); empty for that object itself.</summary>
    public string Target { get; init; } = "";

    /// <summary>Seconds from the state's start before the tween moves.</summary>
    public float Delay { get; init; }

    /// <summary>Seconds the tween takes.</summary>
    public float Duration { get; init; } = 0.25f;

    /// <summary>The curve it moves along.</summary>
    public Ease Ease { get; init; } = Ease.OutCubic;

    /// <summary>When the tween has reached its end value, in seconds from the state's start.</summary>
    public float End => Delay + Maths.Max(0f, Duration);

    internal int Slot { get; set; } = -1;

    internal float Progress(float stateTime)
    {
        if (Duration <= 0f) return stateTime >= Delay ? 1f : 0f;
        return Easing.Apply(Ease, (stateTime - Delay) / Duration);
    }

    /// <summary>Finds the component driven on the target object; false when it is missing.</summary>
    internal abstract bool Bind(SceneObject target, ref TweenSlot slot);

    /// <summary>Reads the value the tween starts from, on entering its state.</summary>
    internal abstract void Capture(ref TweenSlot slot);

    /// <summary>Writes the value at eased progress <paramref name="k"/>.</summary>
    internal abstract void Apply(ref TweenSlot slot, float k);

    /// <summary>What the tween drives, for the warning when its target is missing.</summary>
    internal abstract string Drives { get; }
}
