namespace Countersteer.Engine.Physics;

/// <summary>
/// How a collider's surface grips and bounces. Two touching surfaces combine as the geometric mean of
/// their frictions and the larger of their bounces.
/// </summary>
/// <param name="Friction">Coulomb friction coefficient, 0 or more (0 slides freely).</param>
/// <param name="Bounce">Restitution from 0 (no bounce) to 1 (fully elastic).</param>
public readonly record struct Surface(float Friction, float Bounce)
{
    /// <summary>A plain surface: fair grip, no bounce.</summary>
    public static Surface Default => new(0.6f, 0f);

    /// <summary>The friction the solver can take (0 for negative or undefined values).</summary>
    internal float UsableFriction => Friction >= 0f && float.IsFinite(Friction) ? Friction : 0f;

    /// <summary>The bounce the solver can take, within 0 to 1.</summary>
    internal float UsableBounce => Bounce >= 0f ? Maths.Min(Bounce, 1f) : 0f;

    internal static float CombineFriction(Surface a, Surface b) => Maths.Sqrt(a.UsableFriction * b.UsableFriction);

    internal static float CombineBounce(Surface a, Surface b) => Maths.Max(a.UsableBounce, b.UsableBounce);
}
