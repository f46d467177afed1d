using System.Numerics;

namespace Countersteer.Engine.Physics;

/// <summary>The box around a ray from its origin to its farthest point: a shape outside it cannot be hit.</summary>
internal readonly struct RayReach(Vector3 low, Vector3 high)
{
    public readonly Vector3 Low = low;
    public readonly Vector3 High = high;

    public bool Overlaps(Vector3 min, Vector3 max) =>
        max.X >= Low.X && min.X <= High.X && max.Y >= Low.Y && min.Y <= High.Y && max.Z >= Low.Z && min.Z <= High.Z;
}
