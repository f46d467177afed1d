using System.Numerics;
using Countersteer.Engine.Physics;

namespace Countersteer.Kit.Vehicles;

/// <summary>The chassis as every wheel of one fixed step sees it: the body, its pose and axes, and the step length.</summary>
internal readonly record struct ChassisFrame(RigidBody Body, Vector3 Position, Quaternion Rotation, Vector3 Up, Vector3 Forward, float Delta);
