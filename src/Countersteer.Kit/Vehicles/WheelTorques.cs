namespace Countersteer.Kit.Vehicles;

/// <summary>
/// What the drivetrain and brakes put on one wheel in a step: drive torque, the engine's inertia it
/// carries, brake torque, whether it is locked, and whether the brake is held under the lock-up point.
/// </summary>
internal readonly record struct WheelTorques(float Drive, float ExtraInertia, float Brake, bool Locked, bool Abs);
