using System.Numerics;

namespace Countersteer.Kit.Replays;

/// <summary>One event of a recorded race: at a step, to a car, with the place and motion or the value it needs.</summary>
public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, int Car, Vector3 Position, Quaternion Rotation,
    Vector3 Velocity, Vector3 Spin, float Value);
