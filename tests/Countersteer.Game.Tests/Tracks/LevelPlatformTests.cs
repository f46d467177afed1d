/*
 * Runs the tilting platform of Track03 under real physics, first with a plain weight and then with
 * the player's car. In both tests a load on the far end must tip the platform fully, and a load at
 * the computed balance point must hold it level until the gate goes. Tilt is read as a signed
 * pitch, and the host has to run for a while after each move because the hinge needs time to
 * settle.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race.Setpieces;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class LevelPlatformTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used for the body and for the balance distance alike; the two must agree or the platform
    /// would not settle level.
    /// </summary>
    private const float WeightMass = 1200f;

    [Fact]
    public void ACarsWeightTipsThePlatformAndTenLevelSecondsAtTheBalancePointOpenTheGate()
    {
        var rig = new TrackRig(Track03.SceneName);
        var platform = rig.Find("LevelPlatform");
        var level = platform.GetComponent<Nivelador>()!;
        var gate = level.bloqueadorNivelador!;
        var hinge = platform.GetComponent<Hinge>()!;
        rig.Host.RunSeconds(2f);
        Assert.True(hinge.IsJoined);
        output.WriteLine($"empty: tilt {Tilt(platform):F1}");
        // Empty, the platform lies about 12 degrees back, well outside the band of eight degrees
        // that counts as level.
        Assert.InRange(Tilt(platform), -12.5f, -11f); // resting back on its near end
        Assert.True(gate.ActiveSelf);

        // A car-sized weight on the far end tips it forward as far as it goes.
        var forward = Flat(platform.Transform.Forward);
        var weight = Weight(rig.Runtime, platform.Transform.Position + forward * 6f + new Vector3(0f, 2.5f, 0f), forward);
        rig.Host.RunSeconds(6f);
        output.WriteLine($"weight at the far end: tilt {Tilt(platform):F1}");
        Assert.InRange(Tilt(platform), 11f, 12.5f);
        Assert.False(level.encendido);

        // Where the weight balances the platform's own, it settles level and the streak runs.
        var balance = Track03.Layout.Level!.BalanceDistance(WeightMass);
        // Clears the motion left from the first resting place, which would otherwise carry the
        // weight off the balance point.
        weight.Velocity = Vector3.Zero;
        weight.AngularVelocity = Vector3.Zero;
        weight.Transform.Position = platform.Transform.Position + forward * balance + new Vector3(0f, 2.2f, 0f);
        weight.Transform.Rotation = MathUtil.LookRotation(forward, new Vector3(0f, 1f, 0f));
        Assert.True(rig.Host.RunUntil(() => level.encendido, 1500), $"never level; tilt {Tilt(platform):F1}");
        output.WriteLine($"level after the move: tilt {Tilt(platform):F1}");
        // With the 0.4 s that follow, this brackets the ten seconds: the gate must still stand at
        // 9.8 s and be gone at 10.2 s. A streak broken on the way would start again and fail the
        // second check.
        rig.Host.RunSeconds(9.8f);
        Assert.True(gate.ActiveSelf);
        rig.Host.RunSeconds(0.4f);
        output.WriteLine($"after ten seconds: tilt {Tilt(platform):F1}, met {level.conseguido}");
        Assert.True(level.conseguido);
        Assert.False(gate.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ARealCarOnThePlatformTipsItThroughItsWheelsAndCanHoldItLevel()
    {
        var rig = new TrackRig(Track03.SceneName, aiCars: 0);
        var platform = rig.Find("LevelPlatform");
        var car = Countersteer.Game.Race.GameController.PlayerCar!;
        rig.Host.RunSeconds(1f);
        var forward = Flat(platform.Transform.Forward);
        // Set down on the far end of the deck, lined up with it.
        car.Transform.Position = platform.Transform.TransformPoint(new Vector3(0f, 0.4f, 5.5f));
        car.Transform.Rotation = platform.Transform.Rotation;
        rig.Host.Press(Countersteer.Engine.Input.Key.Space); // the handbrake holds it there once the race is on
        rig.Host.RunSeconds(6f);
        var local = platform.Transform.InverseTransformPoint(car.Transform.Position);
        output.WriteLine($"car on the far end: tilt {Tilt(platform):F1}, car at {local}, loads {string.Join(", ", car.Wheels.Select(w => $"{w.Load:F0} on {w.ContactCollider?.SceneObject.Name}"))}");
        Assert.InRange(Tilt(platform), 11f, 12.5f);
        // Each wheel must touch the platform itself; a wheel on the ground beside it would take
        // part of the load and make the tilt prove less.
        Assert.True(car.Wheels.All(w => w.IsGrounded && w.ContactCollider?.SceneObject == platform));

        // Parked with its centre of mass at the balance point, the car holds the platform level.
        var balance = Track03.Layout.Level!.BalanceDistance(car.Body!.Mass);
        car.Body.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
        // The balance distance is meant for the centre of mass, while the position sets the car's
        // origin. With the centre of mass 0.2 m ahead of the origin, the origin goes 0.2 m short
        // of the balance point.
        car.Transform.Position = platform.Transform.TransformPoint(new Vector3(0f, 0.4f, balance - car.Body.CentreOfMass.Z));
        car.Transform.Rotation = platform.Transform.Rotation;
        var level = platform.GetComponent<Nivelador>()!;
        // Waits for the finished streak, not for the first level frame, so the car may rock out of
        // level and begin again within the frame limit.
        Assert.True(rig.Host.RunUntil(() => level.conseguido, 2500), $"not met; tilt {Tilt(platform):F1}");
        output.WriteLine($"car at the balance point: tilt {Tilt(platform):F1}");
        Assert.False(level.bloqueadorNivelador!.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    /// <summary>The platform's pitch in degrees, positive with its far end down.</summary>
    private static float Tilt(SceneObject platform)
    {
        // Angles over 180 are brought below zero: 348 becomes -12, while 12 stays as it is.
        var x = platform.Transform.EulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    /// <summary>
    /// Drops the vertical part so that distances along the tilted platform's heading are measured
    /// on the level. The vector must not point straight up or down, as nothing would be left to
    /// normalise.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0f });

    private static RigidBody Weight(Runtime runtime, Vector3 at, Vector3 forward)
    {
        var box = runtime.CreateObject("Weight");
        box.Tag = "Car";
        box.Transform.Position = at;
        box.Transform.Rotation = MathUtil.LookRotation(forward, new Vector3(0f, 1f, 0f));
        var body = box.AddComponent<RigidBody>();
        body.Mass = WeightMass;
        body.NeverSleeps = true;
        box.AddComponent<CuboidCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        return body;
    }
}
