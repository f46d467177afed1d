using System.Numerics;

namespace Countersteer.Kit.Replays;

/// <summary>Where a car was at a keyframe: its body's place and motion and its scores.</summary>
public readonly record struct CarState(
    Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin, float TotalScore, float BestScore, float Progress)
{
    /// <summary>Whether every number is the same to the bit (NaN included), as a replay of this build must give.</summary>
    public bool SameBits(in CarState other) =>
        Bits(Position) == Bits(other.Position) && Bits(Velocity) == Bits(other.Velocity) && Bits(Spin) == Bits(other.Spin)
        && Bits(Rotation.X, Rotation.Y) == Bits(other.Rotation.X, other.Rotation.Y)
        && Bits(Rotation.Z, Rotation.W) == Bits(other.Rotation.Z, other.Rotation.W)
        && Bits(TotalScore, BestScore) == Bits(other.TotalScore, other.BestScore)
        && BitConverter.SingleToInt32Bits(Progress) == BitConverter.SingleToInt32Bits(other.Progress);

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int) Bits(float a, float b) => (BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b));
}
