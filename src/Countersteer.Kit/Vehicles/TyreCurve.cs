namespace Countersteer.Kit.Vehicles;

/// <summary>
/// A tyre's grip against slip. Slip angle and slip ratio are each divided by their peak value and
/// combined into one normalised slip s (a friction circle). Grip rises steeply to <see cref="PeakGrip"/>
/// at s = 1 and then falls over <see cref="FalloffSpan"/> to the sliding plateau; that fall is what lets
/// a tyre that has let go stay let go, so a rear axle can be held sideways.
/// </summary>
/// <param name="PeakSlipAngle">Slip angle of the most lateral grip, degrees.</param>
/// <param name="PeakSlipRatio">Slip ratio of the most longitudinal grip.</param>
/// <param name="PeakGrip">Friction coefficient at the peak.</param>
/// <param name="SlidingGrip">Friction coefficient once fully sliding.</param>
/// <param name="FalloffSpan">Normalised slip past the peak over which grip falls to the plateau.</param>
public readonly record struct TyreCurve(float PeakSlipAngle, float PeakSlipRatio, float PeakGrip, float SlidingGrip, float FalloffSpan)
{
    /// <summary>A road tyre: peak at 7° and 10 % slip, 1.05 grip falling to 0.78.</summary>
    public static TyreCurve Road => new(7f, 0.1f, 1.05f, 0.78f, 2.5f);

    /// <summary>The friction coefficient at normalised slip <paramref name="s"/> (0 or more).</summary>
    public float Grip(float s)
    {
        if (s <= 1f) return PeakGrip * s * (2f - s);
        var t = (s - 1f) / Maths.Max(FalloffSpan, 1e-3f);
        if (t >= 1f) return SlidingGrip;
        var smooth = t * t * (3f - 2f * t);
        return PeakGrip + (SlidingGrip - PeakGrip) * smooth;
    }

    /// <summary>Grip divided by s: the force per unit of normalised slip (finite at s = 0).</summary>
    public float GripPerSlip(float s) => s < 1e-4f ? PeakGrip * 2f : Grip(s) / s;
}
