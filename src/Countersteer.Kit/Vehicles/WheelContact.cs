using System.Numerics;

namespace Countersteer.Kit.Vehicles;

/// <summary>Where a grounded wheel touches: the point, the normal, the chassis's velocity there and the suspension load.</summary>
internal readonly record struct WheelContact(Vector3 Point, Vector3 Normal, Vector3 PointVelocity, float Load);
