using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>Turns its object about the vertical axis at a steady rate.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), DegreesPerSecond * MathUtil.RadiansPerDegree * Time.Delta) * Transform.LocalRotation);
}
