using System.Numerics;

namespace Countersteer.Kit.Vehicles;

/// <summary>
/// A tyre's contact patch in the wheel's own ground frame: its axes, the ground speed along and across
/// them, the slip-ratio divisor, the slip angle (radians) and its share of the peak, and the load the grip works on.
/// </summary>
internal readonly record struct TyrePatch(Vector3 Along, Vector3 Side, float Vx, float Vy, float Floor, float Alpha, float Sy, float Fz, TyreCurve Curve);
