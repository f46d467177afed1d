/*
 * Drives the player's car into a barrier on Track01 with simulated keys, then checks what follows
 * the hit. Every case starts from IntoTheBarrier, which returns the rig, the car and the time of
 * the first collision. One test swaps throttle for reverse and measures the distance gained; the
 * other waits a second and checks the direction, position and line of sight of each camera preset.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.Physics;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Tracks;

/// <summary>A car run into Harbour Loop's barrier on the opening straight: it backs off, and the camera comes round behind it.</summary>
[Collection("Game statics")]
public sealed class BarrierTests
{
    /// <summary>
    /// Flat out from the grid, then full left lock two seconds in: the car meets the left barrier nose
    /// first. Run wide: no steering at all, so it slides into the first bend's outer barrier.
    /// </summary>
    private static (TrackRig Rig, Vehicle Car, double HitAt) IntoTheBarrier(int preset = 0, bool runWide = false)
    {
        var rig = new TrackRig("Track01", aiCars: 0);
        // Each tap moves one preset on, so the number of taps is the index the camera test expects
        // to find active.
        for (var i = 0; i < preset; i++) rig.Host.Tap(Key.C);
        rig.Host.Press(Key.Up);
        rig.Start();
        var car = GameController.PlayerCar!;
        // Negative means no hit yet. The handler keeps the first collision only, so later scrapes
        // along the barrier do not move the time.
        var hitAt = -1.0;
        car.CollisionAction += _ => { if (hitAt < 0) hitAt = rig.Runtime.Time.Now; };
        rig.Host.RunSeconds(2f);
        if (!runWide) rig.Host.Press(Key.Left);
        Assert.True(rig.Host.RunUntil(() => hitAt >= 0, 1200), "the car never reached the barrier");
        // Only the steering is released: the throttle is still held when this returns, which keeps
        // the car pressed against the barrier until the caller lets go.
        rig.Host.Release(Key.Left);
        return (rig, car, hitAt);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3.5f)] // long enough that the automatic put-back's clock has nearly run
    public void ReversingOffTheBarrierGetsClearWithinASecondAndAHalf(float heldInto)
    {
        var (rig, car, _) = IntoTheBarrier();
        rig.Host.RunSeconds(heldInto);
        Assert.True(car.SpeedInHour < 3f, $"still moving at {car.SpeedInHour:F1} km/h against the barrier");
        var stuck = car.Transform.Position;
        rig.Host.Release(Key.Up);
        rig.Host.Press(Key.Down);
        var moved = 0f;
        // The condition never comes true, so this runs the full 1.5 seconds and serves as a check
        // on every frame. A put-back shows as a jump: after 0.4 m, a next reading of 1.4 m or more
        // fails, while reversing grows in small steps.
        rig.Host.RunUntil(() =>
        {
            var step = Vector3.Distance(stuck, car.Transform.Position);
            Assert.True(step < moved + 1f, "the car was put back instead of reversing");
            moved = step;
            return false;
        }, (int)(1.5f / rig.Host.FrameTime));
        rig.Host.Release(Key.Down);
        Assert.True(moved >= 2f, $"only {moved:F2} m off the barrier after 1.5 s of reverse");
        // Velocity along the car's own forward axis must be negative, so distance gained by
        // sliding or bouncing sideways is not enough.
        Assert.True(Vector3.Dot(car.Velocity, car.Transform.Forward) < -1f, "not backing away");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void ASecondAfterTheHitEachPresetLooksAtTheCarFromBehindWithNoWallBetween(int preset, bool runWide)
    {
        var (rig, car, hitAt) = IntoTheBarrier(preset, runWide);
        rig.Host.RunUntil(() => rig.Runtime.Time.Now >= hitAt + 1.0, 200);
        var camera = CameraController.Instance!;
        Assert.Equal(preset, camera.ActivePresetIndex);
        var view = camera.ActivePreset!.CameraHolder!.SceneObject.GetComponentInChildren<Countersteer.Engine.Rendering.CameraView>()!.Transform;
        // Height is dropped from both directions, so a camera that tilts down at the car is not
        // marked down for it. A dot product of 0.9 allows about 26 degrees between them.
        var heading = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        var look = Vector3.Normalize(view.Forward with { Y = 0f });
        Assert.True(Vector3.Dot(look, heading) > 0.9f, $"preset {preset} looks {look}, the car faces {heading}");
        var toCar = car.Transform.Position + new Vector3(0f, 0.6f, 0f) - view.Position;
        Assert.True(Vector3.Dot(toCar, heading) > 1f, $"preset {preset} is not behind the car");
        var layers = LayerSet.All.Without(CarTemplateBuilder.CarLayer);
        // The ray aims 0.6 m above the car's origin and stops half a metre short of that point.
        // The car layer and the car's own body are left out, so a hit means something else blocks
        // the view.
        var blocked = PhysicsWorld.For(rig.Runtime).CastRay(view.Position, Vector3.Normalize(toCar), toCar.Length() - 0.5f, layers, out var hit, ignore: car.Body);
        Assert.False(blocked, $"preset {preset}: {hit.Distance:F1} m from the camera something stands between it and the car");
    }
}
