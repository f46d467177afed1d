using System.Numerics;
using Countersteer.Engine.Physics;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race;
using Countersteer.Game.Race.Setpieces;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class TrackSceneTests
{
    [Theory]
    [InlineData("Track02")]
    [InlineData("Track03")]
    public void EachNewTrackBuildsItsRaceOnAnEightSlotGridWithItsPathAndResetZones(string scene)
    {
        var rig = new TrackRig(scene);
        var controller = rig.Find("GameControllerPort01").GetComponent<DriftController>();
        Assert.Same(GameController.Instance, controller);
        var path = rig.Path;
        Assert.True(path.IsBuilt && path.Length > 600f, $"path of {path.Length} m");
        Assert.Same(path, controller!.PositioningSystem!.Path);

        Assert.Equal(TrackBuilder.GridSlots, controller.CarPositions.Count);
        foreach (var slot in controller.CarPositions)
        {
            var d = path.ClosestDistance(slot.Position);
            Assert.InRange(path.LateralOffset(slot.Position, d), -4f, 4f);
            Assert.InRange(slot.Position.Y - path.PointAt(d).Y, 0.4f, 0.8f);
        }
        var cars = GameController.AllCars;
        Assert.Equal(1 + rig.Track.AIsCount, cars.Count);
        Assert.Equal(rig.Track.AIsCount, cars.Count(c => c.GetComponent<AiDriver>() is not null));

        var zones = rig.Runtime.FindAllWithTag(C.ResetCarTriggerTag);
        Assert.Equal(5, zones.Count);
        Assert.All(zones, z => Assert.True(z.GetComponent<CuboidCollider>()!.IsTrigger));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TheHarbourHasFourPickUpsOnTheRoadAndAHeldBridgeOverTheWater()
    {
        var rig = new TrackRig(Track02.SceneName);
        var path = rig.Path;
        var pickUps = rig.Runtime.FindComponents<PowerUps>();
        Assert.Equal(4, pickUps.Count);
        foreach (var p in pickUps)
        {
            var at = p.Transform.Position;
            var d = path.ClosestDistance(at);
            Assert.InRange(path.LateralOffset(at, d), -5f, 5f);
            Assert.InRange(at.Y - path.PointAt(d).Y, 1f, 1.5f);
            Assert.NotNull(p.sectext);
            Assert.NotNull(p.explosion);
        }

        var zone = Assert.Single(rig.Runtime.FindComponents<ActiveItem>());
        Assert.False(zone.Titulo!.ActiveSelf);
        Assert.False(zone.ObjectoActivar!.ActiveSelf);
        Assert.Same(pickUps[0].sectext, zone.TextTiempo);
        var bridge = zone.Puente!.GetComponent<RigidBody>()!;
        Assert.True(bridge.Kinematic);
        // The zone covers the raised part of the road, where the span stands beside it.
        var middle = path.ClosestDistance(zone.Transform.Position);
        Assert.True(path.PointAt(middle).Y > 3f);
        var layout = Track02.Layout;
        Assert.True(layout.Bridge!.Gap > layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff + 3f, "the span stands clear of the barriers");
        var height = bridge.Transform.Position.Y;
        rig.Host.RunSeconds(1f);
        Assert.True(bridge.Kinematic);
        Assert.Equal(height, bridge.Transform.Position.Y);
        Assert.Empty(rig.Errors);
    }
}
