/*
 * Each late frame finds a point behind the player's car, jumps there the first time, eases towards
 * it afterwards, and aims without easing.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Race;

namespace Countersteer.Game.Raceview;

/// <summary>A camera that follows the player's car from behind and above, smoothing its turns.</summary>
public sealed class ChaseCamera : Component
{
    public float Distance = 8.5f;
    public float Height = 3.2f;
    public float LookHeight = 1.1f;
    public float Follow = 5f;

    private bool _placed;

    protected override void OnLateFrame()
    {
        var car = GameController.PlayerCar;
        if (car is null) return;
        var target = car.Transform.Position;
        var heading = car.Transform.Forward;
        heading.Y = 0f;
        // A near-vertical car leaves almost no level heading to normalise, so world Z replaces it.
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var wanted = target - heading * Distance + Vector3.UnitY * Height;
        // With Follow 5, a 0.02 s delta closes a tenth of the gap; clamping prevents overshoot.
        var k = _placed ? MathUtil.Clamp01(Follow * Time.RealDelta) : 1f;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(target + Vector3.UnitY * LookHeight);
        _placed = true;
    }
}
