using Countersteer.Engine;

namespace Countersteer.Kit.Vehicles;

/// <summary>A collision of a car's body with something: what it hit and how hard.</summary>
public readonly record struct VehicleHit(SceneObject Other, int Layer, string Tag, float RelativeSpeed);
