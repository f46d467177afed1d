using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Kit.Race;
using Countersteer.Kit.Tests.Common;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;
using Xunit.Abstractions;

namespace Countersteer.Kit.Tests.Vehicles;

/// <summary>AI cars on an oval test circuit: they lap without getting stuck and drift the turns.</summary>
[Collection("Kit statics")]
public sealed class AiDriverTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(ShippedContent.CarIndices), MemberType = typeof(ShippedContent))]
    public void AnAiCarLapsTheOvalAndScoresDriftPoints(int index)
    {
        using var rig = new CarRig();
        var path = Oval(rig, straight: 160f, radius: 45f);
        var standings = rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        standings.LapsCount = 2;
        // Full speed only with the path ahead straight within 30°.
        rig.Race.Ai.LookAngleSppedFactor = 30f;
        rig.Race.Ai.MaxSpeed = 150f;
        rig.Race.Ai.MinSpeed = 55f;
        rig.Race.Ai.SetSteerAngleSensitivity = 3f;
        var car = rig.AddCar(index, path.PointAt(0f) + new Vector3(0f, 0.05f, 0f));
        var ai = car.SceneObject.AddComponent<AiDriver>();
        var stats = new DriftStats(car, "Bot_0", isLocalCar: true);
        rig.Race.Stats.Add(stats);
        rig.Seconds(0.5f);
        rig.Race.Begin();
        var progress = car.GetComponent<RaceProgress>()!;
        var reversals = 0;
        var wasReversing = false;
        var t = 0f;
        var laps = new List<float>();
        progress.LapCompleted += _ => laps.Add(t);
        rig.Host.RunUntil(() =>
        {
            t += Vehicle.FixedStep;
            if (ai.IsReversing && !wasReversing) reversals++;
            wasReversing = ai.IsReversing;
            return progress.IsFinished;
        }, maxFrames: 18000);
        output.WriteLine($"AI in car {index}: laps at {string.Join(", ", laps.Select(l => l.ToString("F1")))} s of a {path.Length:F0} m oval, drift score {stats.TotalScore:F0}, best drift {stats.BestScore:F0}, reversals {reversals}");
        Assert.True(progress.IsFinished, "two laps within three minutes");
        Assert.Equal(0, reversals);
        Assert.Equal(0, ai.Rescues);
        Assert.True(stats.TotalScore > 0f, "the AI drifts");
    }

    /// <summary>
    /// A wall across the straight: the car hits it, and however it then backs and creeps, it is put
    /// back on the road beyond the wall before it has stood 2 s without a metre of progress; with a
    /// parked car just past the wall, it lands clear of that car.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void AnAiCarBlockedByAWallIsPutBackBeyondItWithoutStalling(int index, bool parkedCarBeyond)
    {
        using var rig = new CarRig();
        var path = Oval(rig, straight: 160f, radius: 45f);
        rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        var start = path.PointAt(0f);
        var wall = rig.Scene.CreateObject("Wall");
        wall.Layer = 10;
        wall.Transform.Position = start + new Vector3(0f, 1f, 30f);
        wall.AddComponent<CuboidCollider>().Size = new Vector3(40f, 2f, 1f);
        Vehicle? parked = parkedCarBeyond ? rig.AddCar(1, start + new Vector3(0f, 0.05f, 39f)) : null;
        var car = rig.AddCar(index, start + new Vector3(0f, 0.05f, 0f));
        var ai = car.SceneObject.AddComponent<AiDriver>();
        rig.Seconds(0.5f);
        rig.Race.Begin();
        var progress = car.GetComponent<RaceProgress>()!;
        var mark = progress.Progress;
        var since = 0f;
        var longest = 0f;
        var closest = float.MaxValue;
        var rescues = 0;
        rig.Host.RunUntil(() =>
        {
            since += Vehicle.FixedStep;
            if (progress.Progress - mark >= 1f)
            {
                mark = progress.Progress;
                since = 0f;
            }
            longest = Maths.Max(longest, since);
            if (ai.Rescues != rescues)
            {
                rescues = ai.Rescues;
                if (parked is not null) closest = Maths.Min(closest, Vector3.Distance(parked.Transform.Position, car.Transform.Position));
            }
            return progress.Progress > 60f;
        }, maxFrames: 2000);
        output.WriteLine($"car {index}: {ai.Rescues} rescues, longest without a metre of progress {longest:F2} s, progress {progress.Progress:F0} m, closest landing to the parked car {closest:F1} m");
        Assert.True(progress.Progress > 60f, "past the wall within 20 s");
        Assert.InRange(ai.Rescues, 1, 3);
        Assert.True(longest < 2f, $"stood {longest:F2} s without a metre of progress");
        if (parked is not null) Assert.True(closest > 4f, $"landed {closest:F1} m from the parked car");
    }

    /// <summary>
    /// Held in a slide on the straight: a slow car far out of line (the spin that leaves it across the
    /// road in a square corner) gets no throttle, so the tyres bite again; a slow car in a modest drift,
    /// or a fast one sliding wide, keeps its foot down.
    /// </summary>
    [Theory]
    [InlineData(45f, 35f, false)]
    [InlineData(-45f, 35f, false)]
    [InlineData(15f, 35f, true)]
    [InlineData(45f, 70f, true)]
    public void AnAiCarEasesOffOnlyInASlowDeepSlide(float slideDegrees, float kmh, bool throttle)
    {
        using var rig = new CarRig();
        var path = Oval(rig, straight: 160f, radius: 45f);
        rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        var car = rig.AddCar(0, path.PointAt(0f) + new Vector3(0f, 0.05f, 0f));
        car.SceneObject.AddComponent<AiDriver>();
        rig.Race.Ai.MaxSpeed = 150f;
        rig.Race.Ai.MinSpeed = 100f;
        rig.Seconds(0.5f);
        rig.Race.Begin();
        var a = slideDegrees * MathUtil.RadiansPerDegree;
        var slide = new Vector3(Maths.Sin(a), 0f, Maths.Cos(a)) * (kmh / 3.6f);
        var frames = 0;
        rig.Host.RunUntil(() =>
        {
            car.Body!.Velocity = slide;
            car.Body.AngularVelocity = Vector3.Zero;
            return ++frames >= 30;
        }, maxFrames: 100);
        output.WriteLine($"slide {car.VelocityAngle:F0}° at {car.SpeedInHour:F0} km/h: pedal {car.Vertical:F2}");
        Assert.InRange(Maths.Abs(car.VelocityAngle), Maths.Abs(slideDegrees) - 5f, Maths.Abs(slideDegrees) + 5f);
        if (throttle) Assert.True(car.Vertical > 0.5f, $"pedal {car.Vertical:F2}");
        else Assert.True(car.Vertical <= 0f, $"pedal {car.Vertical:F2}");
    }

    /// <summary>
    /// Braking late from the end of a long straight into a tight bend: the AI flicks the handbrake only
    /// once it is down to a speed it can catch the slide from, and a car whose tuning asks for it only
    /// once it is steering into the bend (a flick on the straight just locks the rear wheels).
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 80f)]
    [InlineData(2, 0.15f, 200f)]
    public void AnAiCarFlicksTheHandbrakeOnlyTurningInAtASpeedItCanCatch(int index, float handbrakeSteer, float maxSpeed)
    {
        using var rig = new CarRig();
        var path = Oval(rig, straight: 240f, radius: 20f);
        rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        rig.Race.Ai.MaxSpeed = 150f;
        rig.Race.Ai.MinSpeed = 100f;
        rig.Race.Ai.CornerBraking = 20f;
        var car = rig.AddCar(index, path.PointAt(0f) + new Vector3(0f, 0.05f, 0f), addFirst: obj =>
        {
            if (handbrakeSteer > 0f) obj.AddComponent<AiCarTuning>().HandbrakeSteer = handbrakeSteer;
        });
        var ai = car.SceneObject.AddComponent<AiDriver>();
        ai.HandbrakeMaxSpeed = maxSpeed;
        rig.Seconds(0.5f);
        rig.Race.Begin();
        var progress = car.GetComponent<RaceProgress>()!;
        var flicks = new List<(float Kmh, float Steer)>();
        var top = 0f;
        var braking = true; // held on the grid until the start
        rig.Host.RunUntil(() =>
        {
            top = Maths.Max(top, car.SpeedInHour);
            if (car.Brake && !braking) flicks.Add((car.SpeedInHour, car.Horizontal));
            braking = car.Brake;
            return progress.Progress > 240f + 20f * Maths.PI;
        }, maxFrames: 6000);
        output.WriteLine($"car {index}: top {top:F0} km/h, flicks at {string.Join(", ", flicks.Select(f => $"{f.Kmh:F0} km/h steering {f.Steer:F2}"))}");
        Assert.True(top > 90f, $"reached only {top:F0} km/h on the straight");
        Assert.NotEmpty(flicks);
        Assert.All(flicks, f => Assert.True(f.Kmh <= ai.HandbrakeMaxSpeed + 1f, $"flicked at {f.Kmh:F0} km/h"));
        Assert.All(flicks, f => Assert.True(Maths.Abs(f.Steer) >= handbrakeSteer, $"flicked steering {f.Steer:F2}"));
    }

    [Fact]
    public void TheCarsOwnTuningScalesTheTracksCornerGripAndHandbrakeTurn()
    {
        using var rig = new CarRig();
        var path = Oval(rig, straight: 160f, radius: 45f);
        rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        rig.Race.Ai.CornerGrip = 10f;
        rig.Race.Ai.HandbrakeTurnAngle = 30f;
        var plain = rig.AddCar(0, path.PointAt(0f) + new Vector3(0f, 0.05f, 0f)).SceneObject.AddComponent<AiDriver>();
        var tuned = rig.AddCar(0, path.PointAt(30f) + new Vector3(0f, 0.05f, 0f), addFirst: obj =>
        {
            var car = obj.AddComponent<AiCarTuning>();
            car.CornerGripScale = 1.2f;
            car.HandbrakeTurnAngleScale = 0.5f;
            car.HandbrakeTime = 0.4f;
            car.HandbrakeSteer = 0.15f;
            car.HandbrakeCooldown = 1f;
            car.SlideThrottleAngle = 25f;
            car.EasesDeepSlidesAtSpeed = true;
        }).SceneObject.AddComponent<AiDriver>();
        rig.Seconds(0.2f);

        Assert.Equal((10f, 30f, 0.25f), (plain.CornerGrip, plain.HandbrakeTurnAngle, plain.HandbrakeTime));
        Assert.Equal((12f, 15f, 0.4f), (tuned.CornerGrip, tuned.HandbrakeTurnAngle, tuned.HandbrakeTime));
        Assert.Equal((0f, 0f, 30f, 40f), (plain.HandbrakeSteer, plain.HandbrakeCooldown, plain.SlideThrottleAngle, plain.SlideThrottleSpeed));
        Assert.Equal((0.15f, 1f, 25f, float.MaxValue), (tuned.HandbrakeSteer, tuned.HandbrakeCooldown, tuned.SlideThrottleAngle, tuned.SlideThrottleSpeed));
    }

    internal static TrackPath Oval(CarRig rig, float straight, float radius)
    {
        var obj = rig.Scene.CreateObject("Path");
        obj.SetActive(false);
        var path = obj.AddComponent<TrackPath>();
        // Counter-clockwise seen from above: up the right-hand straight (+Z), back down the left one.
        var half = straight * 0.5f;
        for (var i = 0; i <= 4; i++) path.ControlPoints.Add(new Vector3(radius, 0f, -half + i * straight / 4f));
        for (var i = 1; i < 8; i++)
        {
            var a = i * Maths.PI / 8f;
            path.ControlPoints.Add(new Vector3(radius * Maths.Cos(a), 0f, half + radius * Maths.Sin(a)));
        }
        for (var i = 0; i <= 4; i++) path.ControlPoints.Add(new Vector3(-radius, 0f, half - i * straight / 4f));
        for (var i = 1; i < 8; i++)
        {
            var a = Maths.PI + i * Maths.PI / 8f;
            path.ControlPoints.Add(new Vector3(radius * Maths.Cos(a), 0f, -half + radius * Maths.Sin(a)));
        }
        obj.SetActive(true);
        return path;
    }
}
