/*
 * Checks single rules of vehicle behaviour by putting a car into a small scene built for the case
 * and reading its state afterwards. A test creates a CarRig, places a car and whatever the rule
 * needs, such as a trigger zone, a ground patch or a wall, and drives with fixed inputs. Begin on
 * the rig's race releases the car, so what happens before that call, or without it, shows the car
 * held on the grid. Passing moments, such as a reset or the peak engine speed, are caught in the
 * callback given to Drive.
 */
using System.Numerics;
using Countersteer.Engine.Physics;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Track;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Tests.Vehicles;

/// <summary>What the race relies on of a car: the grid hold, resets, off-road braking, hits and the limiter.</summary>
[Collection("Kit statics")]
public sealed class VehicleRulesTests
{
    [Fact]
    public void TheGridHoldsTheCarUntilTheStartThenItDrives()
    {
        using var rig = new CarRig();
        var car = rig.AddCar(1, new Vector3(0f, 0.05f, 0f));
        rig.Drive(car, 0f, 1f, false, 2f);
        Assert.True(car.CurrentSpeed < 0.1f);
        Assert.Equal(0, car.CurrentGear);
        Assert.True(car.EngineRPM > 3000f, "the engine still revs in neutral");
        rig.Race.Begin();
        rig.Drive(car, 0f, 1f, false, 2f);
        Assert.True(car.SpeedInHour > 30f);
        Assert.True(car.CurrentGear >= 1);
    }

    [Fact]
    public void AResetTriggerPutsTheCarBackOnTheTrackFacingAlongIt()
    {
        using var rig = new CarRig();
        var pathObj = rig.Scene.CreateObject("Path");
        // The object stays inactive while points are added, so the path component first becomes
        // active with all sixteen in place.
        pathObj.SetActive(false);
        var path = pathObj.AddComponent<TrackPath>();
        for (var i = 0; i < 16; i++)
        {
            // Angles grow from +X towards +Z: point 0 is (60, 0, 0) and point 4 is (0, 0, 60), so
            // the loop leaves the car's starting place heading +Z.
            var a = i * Maths.Tau / 16;
            path.ControlPoints.Add(new Vector3(Maths.Cos(a) * 60f, 0f, Maths.Sin(a) * 60f));
        }
        pathObj.SetActive(true);
        rig.Scene.CreateObject("Standings").AddComponent<RaceStandings>();
        var car = rig.AddCar(0, new Vector3(60f, 0.05f, 0f)); // on the line, heading +Z = along the loop
        var zone = rig.Scene.CreateObject("OffTrack");
        zone.Tag = C.ResetCarTriggerTag;
        // The zone spans X 45 to 75 and Z 38 to 42. An unsteered car stays near X 60 and meets it,
        // while the loop has curved in to about X 44.7 by Z 40.
        zone.Transform.Position = new Vector3(60f, 1f, 40f);
        var box = zone.AddComponent<CuboidCollider>();
        box.Size = new Vector3(30f, 3f, 4f);
        box.IsTrigger = true;
        rig.Race.Begin();
        var resetAt = Vector3.Zero;
        var facing = Vector3.Zero;
        rig.Drive(car, 0f, 1f, false, 12f, () =>
        {
            // A reset is recognised by its result, a car at rest within 1 cm of the reset height.
            // Only the first match is kept; zero can mean "not seen yet" because the loop runs 60
            // m away from the origin.
            if (resetAt != Vector3.Zero || Maths.Abs(car.Transform.Position.Y - Vehicle.ResetHeight) > 0.01f || car.CurrentSpeed > 0.01f) return;
            resetAt = car.Transform.Position;
            facing = car.Transform.Forward;
        });
        Assert.NotEqual(Vector3.Zero, resetAt);
        var along = path.ClosestDistance(resetAt);
        Assert.True(Maths.Abs(path.LateralOffset(resetAt, along)) < 1f, "back on the centre line");
        // For unit vectors a dot product above 0.99 allows about 8° between the car's nose and the
        // track.
        Assert.True(Vector3.Dot(facing, path.DirectionAt(along)) > 0.99f, "facing along the track");
    }

    [Fact]
    public void ResetPositionStopsTheCarInNeutralAtIdleAboveTheLastValidPoint()
    {
        using var rig = new CarRig();
        var car = rig.AddCar(2, new Vector3(0f, 0.05f, 0f), yawDegrees: 90f);
        rig.Race.Begin();
        // Steering under power gives the car speed, yaw rate and a new heading, so the zero
        // velocities asserted below have to come from the reset.
        rig.Drive(car, 0.5f, 1f, false, 3f);
        car.ResetPosition();
        Assert.Equal((0, car.CarConfig.MinRPM), (car.CurrentGear, car.EngineRPM));
        Assert.Equal(Vector3.Zero, car.Body!.Velocity);
        Assert.Equal(Vector3.Zero, car.Body.AngularVelocity);
        Assert.Equal(Vehicle.ResetHeight, car.Transform.Position.Y, 3);
        Assert.True(car.Transform.Up.Y > 0.999f, "upright");
        // The reset leaves the car above the ground, so it gets a second to drop onto its wheels.
        rig.Drive(car, 0f, 0f, false, 1f);
        Assert.True(car.Wheels.All(w => w.IsGrounded));
    }

    /// <summary>
    /// The second case lays the same patch on layer 0, which shows that the layer causes the
    /// slowing and not the patch's shape.
    /// </summary>
    [Theory]
    [InlineData(CarRig.GrassLayer, true)]
    [InlineData(0, false)]
    public void BrakingGroundSlowsTheCarTowardsItsTargetSpeed(int layer, bool slows)
    {
        using var rig = new CarRig();
        // Centred on Z 400 and 300 long, the patch runs from Z 250 to 550.
        rig.GroundBox(new Vector3(0f, 0.001f, 400f), 300f, layer, thickness: 0.1f);
        var car = rig.AddCar(1, new Vector3(0f, 0.05f, 0f));
        rig.Race.Begin();
        rig.Drive(car, 0f, 1f, false, 6f);
        Assert.True(car.Transform.Position.Z < 250f, "still before the patch");
        rig.Host.RunUntil(() => car.Transform.Position.Z > 300f, 2000);
        rig.Drive(car, 0f, 1f, false, 4f);
        // Checking the contact layer first ties the speed reading to the ground under test.
        Assert.Equal(layer, car.Wheels[2].ContactLayer);
        var target = car.CarConfig.TargetSpeedIfBrakingGround;
        // Full throttle holds it a little above the target.
        if (slows) Assert.InRange(car.SpeedInHour, target * 0.8f, target * 1.5f);
        else Assert.True(car.SpeedInHour > 100f);
    }

    [Fact]
    public void HittingAWallRaisesTheCollisionWithWhatWasHitAndHowHard()
    {
        using var rig = new CarRig();
        var wall = rig.Scene.CreateObject("Wall");
        wall.Tag = C.ResetDriftTag;
        wall.Layer = 10;
        wall.Transform.Position = new Vector3(0f, 1f, 40f);
        wall.AddComponent<CuboidCollider>().Size = new Vector3(20f, 2f, 1f);
        var car = rig.AddCar(0, new Vector3(0f, 0.05f, 0f));
        var hits = new List<VehicleHit>();
        car.CollisionAction += hits.Add;
        rig.Race.Begin();
        rig.Drive(car, 0f, 1f, false, 6f);
        // The list may hold other contacts and repeated ones with the wall, so the first wall hit
        // is taken. First throws if there was none.
        var hit = hits.First(h => h.Other == wall);
        Assert.Equal((10, C.ResetDriftTag), (hit.Layer, hit.Tag));
        Assert.True(hit.RelativeSpeed > 5f);
    }

    [Fact]
    public void AtTheLimiterTheEngineCutsAndBackfires()
    {
        using var rig = new CarRig();
        // A backfire probability of 1 takes chance out of the count, and the low cut-off is
        // reached within the three seconds.
        var config = new CarConfig { GearsRatio = [3f], MainRatio = 4f, CutOffRPM = 3000f, ProbabilityBackfire = 1f };
        var car = rig.AddCar(0, new Vector3(0f, 0.05f, 0f), config: config);
        var backfires = 0;
        var highest = 0f;
        car.BackFireAction += () => backfires++;
        rig.Drive(car, 0f, 1f, false, 3f, () => highest = Maths.Max(highest, car.EngineRPM)); // revving on the grid
        // Several backfires require the engine to reach the limiter repeatedly, not to hit it once
        // and stay cut.
        Assert.True(backfires > 3);
        Assert.InRange(highest, 3000f, 3000f + config.CutOffOffsetRPM);
    }
}
