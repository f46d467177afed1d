using System.Numerics;
using Countersteer.Kit.Race;
using Countersteer.Kit.Tests.Common;
using Countersteer.Kit.Vehicles;
using Xunit.Abstractions;

namespace Countersteer.Kit.Tests.Vehicles;

/// <summary>Tuning figures of every shipped car, driven headless with scripted inputs.</summary>
[Collection("Kit statics")]
public sealed class VehicleDrivingTests(ITestOutputHelper output)
{
    private static string Name(int car) => $"{ShippedContent.Cars[car]} {ShippedContent.DriveTypeOf(ShippedContent.Cars[car])}";

    // The band every car of the garage keeps to: the light car is the slowest, the big and the
    // all-wheel-drive cars the quickest.
    private const float Min100 = 3.5f, Max100 = 12f, MinTop = 180f, MaxTop = 320f;

    [Theory]
    [MemberData(nameof(ShippedContent.CarIndices), MemberType = typeof(ShippedContent))]
    public void FullThrottleReachesAHundredAndATopSpeedInTheGaragesBandDrivingStraight(int car)
    {
        using var rig = new CarRig();
        var v = rig.AddCar(car, new Vector3(0f, 0.05f, -2400f));
        rig.Seconds(0.5f);
        rig.Race.Begin();
        float t = 0f, t100 = -1f, top = 0f, drift = 0f;
        rig.Drive(v, 0f, 1f, false, 50f, () =>
        {
            t += Vehicle.FixedStep;
            if (t100 < 0f && v.SpeedInHour >= 100f) t100 = t;
            top = Maths.Max(top, v.SpeedInHour);
            drift = Maths.Max(drift, Maths.Abs(v.Transform.Position.X));
        });
        var heading = Maths.Atan2(v.Transform.Forward.X, v.Transform.Forward.Z) * 180f / Maths.PI;
        output.WriteLine($"{Name(car)}: 0-100 km/h {t100:F2} s, top speed {top:F0} km/h (50 s), gear {v.CurrentGear}, sideways drift {drift:F3} m, heading {heading:F2}°");
        Assert.InRange(t100, Min100, Max100);
        Assert.InRange(top, MinTop, MaxTop);
        Assert.True(drift < 0.5f && Maths.Abs(heading) < 1f, "no steering input, no wander");
    }

    [Theory]
    [MemberData(nameof(ShippedContent.CarIndices), MemberType = typeof(ShippedContent))]
    public void FullLockAtWalkingPaceDrivesACircle(int car)
    {
        using var rig = new CarRig(meshGround: true, groundSize: 200f);
        var v = rig.AddCar(car, new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        rig.Race.Begin();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var turned = 0f;
        var lastYaw = 0f;
        float t = 0f;
        rig.Drive(v, 1f, 0f, false, 20f, () =>
        {
            t += Vehicle.FixedStep;
            // Hold about 15 km/h with the pedal, as a driver would.
            v.UpdateControls(1f, Math.Clamp((15f - v.SpeedInHour) * 0.2f, -0.3f, 0.6f), false);
            if (t < 6f) return;
            var p = new Vector2(v.Transform.Position.X, v.Transform.Position.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            var yaw = Maths.Atan2(v.Transform.Forward.X, v.Transform.Forward.Z);
            if (t > 6f + Vehicle.FixedStep) turned += Engine.MathUtil.DeltaAngle(lastYaw * 57.29578f, yaw * 57.29578f);
            lastYaw = yaw;
        });
        var size = max - min;
        output.WriteLine($"{Name(car)}: circle {size.X:F1} × {size.Y:F1} m at {v.SpeedInHour:F0} km/h, turned {turned:F0}° in 14 s");
        Assert.InRange(size.X, 6f, 26f);
        Assert.InRange(size.Y / size.X, 0.85f, 1.15f);
        Assert.True(turned > 360f, "right lock keeps turning right");
    }

    [Theory]
    [MemberData(nameof(ShippedContent.CarIndices), MemberType = typeof(ShippedContent))]
    public void AHandbrakeFlickAtSpeedBreaksTheRearAwayAndTheSlideHoldsAndScores(int car)
    {
        // All four wheels pull the nose straight: the driver keeps some lock in.
        var holdSteer = ShippedContent.DriveTypeOf(ShippedContent.Cars[car]) == "AWD" ? 0.5f : 0f;
        using var rig = new CarRig();
        var (v, stats) = DriftScript(rig, car, out var held, out var peak, out var counterSteer, holdSteer);
        output.WriteLine($"{Name(car)}: peak slide {peak:F0}°, held over 15° for {held:F2} s, wheels counter-steering (mean {counterSteer:F1}°), drift score {stats.TotalScore:F0}, speed now {v.SpeedInHour:F0} km/h");
        Assert.True(peak > 15f, "the rear breaks away");
        Assert.True(held > 1f, "the slide holds for more than a second");
        Assert.True(counterSteer < -3f, "the front wheels point out of the right-hand turn");
        Assert.True(stats.TotalScore > 0f, "the drift statistics bank the slide");
    }

    [Fact]
    public void TheSameInputsDriveTheSamePath()
    {
        Vector3 Run()
        {
            using var rig = new CarRig();
            var (v, _) = DriftScript(rig, 0, out _, out _, out _);
            return v.Transform.Position;
        }
        var first = Run();
        var second = Run();
        output.WriteLine($"after the drift script: {first} and {second}");
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Up to about 70 km/h in a straight line, then right lock, throttle and a half-second handbrake
    /// pull, then the wheel let go (or held at <paramref name="holdSteer"/>) with the throttle down for four
    /// seconds while the assist counter-steers.
    /// </summary>
    private static (Vehicle Car, DriftStats Stats) DriftScript(CarRig rig, int car, out float held, out float peak, out float counterSteer, float holdSteer = 0f)
    {
        var v = rig.AddCar(car, new Vector3(0f, 0.05f, 0f));
        var stats = new DriftStats(v, "player", isLocalCar: true);
        rig.Race.Stats.Add(stats);
        // The same car as another machine's copy sees it: a copy scores nothing itself, whatever it drives.
        var asCopy = new DriftStats(v, "copy", isLocalCar: false);
        rig.Race.Stats.Add(asCopy);
        rig.Seconds(0.5f);
        rig.Race.Begin();
        v.UpdateControls(0f, 1f, false);
        Assert.True(rig.Host.RunUntil(() => v.SpeedInHour >= 70f, 2000));
        float run = 0f, best = 0f, top = 0f, steerSum = 0f;
        var steerSamples = 0;
        void Watch()
        {
            var angle = Maths.Abs(v.VelocityAngle);
            top = Maths.Max(top, angle);
            run = angle > 15f && v.SpeedInHour > 20f ? run + Vehicle.FixedStep : 0f;
            best = Maths.Max(best, run);
            if (angle > 15f)
            {
                steerSum += v.SteerAngle;
                steerSamples++;
            }
        }
        rig.Drive(v, 1f, 1f, true, 0.5f, Watch);
        rig.Drive(v, holdSteer, 1f, false, 4f, Watch);
        rig.Drive(v, 0f, -1f, false, 4f); // brake out of it so the drift ends and banks
        rig.Drive(v, 0f, 0f, false, 1.5f);
        Assert.Equal(0f, asCopy.TotalScore);
        held = best;
        peak = top;
        counterSteer = steerSamples > 0 ? steerSum / steerSamples : 0f;
        return (v, stats);
    }
}
