using System.Numerics;

namespace Countersteer.Engine.Animation;

/// <summary>One animator's hold on one tween of its graph: the resolved target and captured values.</summary>
internal struct TweenSlot
{
    public Component? Target;
    public Transform? TargetTransform;
    public Vector2 Rest;
    public Vector2 Start;
    public bool Bound;
}
