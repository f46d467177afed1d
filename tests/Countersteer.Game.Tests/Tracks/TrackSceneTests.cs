/*
 * Loads track scenes through TrackRig and checks what was built: one test covers path, grid, cars,
 * road surface and reset zones on each circuit, the others the trees of Track01 and the pick-ups
 * and bridge of Track02. Positions are mostly judged against the path: ClosestDistance turns a
 * world point into a distance along it, LateralOffset gives the sideways offset there, and PointAt
 * the path's own point for comparing heights. The rig sets static launch parameters and
 * GameController is read statically, so the class shares a test collection with the other users of
 * that state.
 */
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
    [MemberData(nameof(Circuits.All), MemberType = typeof(Circuits))]
    public void EachTrackBuildsItsRaceOnAnEightSlotGridWithItsPathAndResetZones(string scene)
    {
        // No AI count is passed, so the override stays null and the field must come from the
        // track's own AIsCount.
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
        // With one car more than there are AI drivers, exactly one car, the player's, is left
        // without an AiDriver.
        Assert.Equal(rig.Track.AIsCount, cars.Count(c => c.GetComponent<AiDriver>() is not null));

        // Down onto the centre line all the way round, the road comes before the grass: a road dipping
        // under it would put every car's wheels on the grass, which slows them to a crawl.
        var world = PhysicsWorld.For(rig.Runtime);
        var buried = new List<string>();
        // Samples the centre line every 2 m. Each ray starts 0.6 m above the path and is 1.2 m
        // long, so it also finds ground up to 0.6 m below. Hitting nothing counts as a failure
        // too, reported with a dash in place of the ray's distance.
        for (var d = 0.5f; d < path.Length; d += 2f)
        {
            var above = path.PointAt(d) + new Vector3(0f, 0.6f, 0f);
            var hitAny = world.CastRay(above, new Vector3(0f, -1f, 0f), 1.2f, out var ground);
            if (!hitAny || ground.Collider.SceneObject.Name == "Grass") buried.Add($"{d:0}:{(hitAny ? ground.Distance.ToString("F2") : "-")}");
        }
        Assert.True(buried.Count == 0, $"the road is under the grass at {string.Join(" ", buried)}");

        var zones = rig.Runtime.FindAllWithTag(C.ResetCarTriggerTag);
        Assert.Equal(5, zones.Count);
        Assert.All(zones, z => Assert.True(z.GetComponent<CuboidCollider>()!.IsTrigger));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TreesStandUprightOnTheTrunkTheyCollideWith()
    {
        var rig = new TrackRig("Track01");
        var trees = rig.Runtime.FindComponents<CuboidCollider>().Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Tree", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(trees);
        foreach (var tree in trees)
        {
            var ground = tree.Transform.Position.Y;
            var trunk = WorldBounds(tree.FindChild("Trunk")!);
            var crown = WorldBounds(tree.FindChild("Crown")!);
            var collider = tree.GetComponent<CuboidCollider>()!;
            Assert.InRange(trunk.Min.Y - ground, -0.05f, 0.05f);
            // A trunk lying on its side fails, as its Y size is then its thickness. One 0.5 m
            // thick must still pass 1.5 m, while one 1 m thick must be over 2 m tall.
            Assert.True(trunk.Size.Y > 1.5f && trunk.Size.Y > 2f * Math.Max(trunk.Size.X, trunk.Size.Z), $"{tree.Name}'s trunk is {trunk.Size}");
            Assert.True(crown.Min.Y > ground + 1f && crown.Max.Y > trunk.Max.Y, $"{tree.Name}'s crown spans {crown.Min.Y - ground:F1}..{crown.Max.Y - ground:F1} m");
            // The collider stands where the trunk is drawn: from the ground up its height.
            Assert.InRange(collider.Centre.Y - collider.Size.Y * 0.5f, -0.05f, 0.05f);
            // The collider's size is local and the trunk's is measured in the world, so the two
            // agree only on a tree that is not scaled.
            Assert.InRange(collider.Size.Y, trunk.Size.Y - 0.1f, trunk.Size.Y + 0.1f);
        }
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Boxes the mesh's eight transformed corners, so a child's own rotation and scale are
    /// included. Bits 1, 2 and 4 of i choose maximum X, Y and Z: i = 6 gives min X, max Y, max Z.
    /// </summary>
    private static Engine.Rendering.Bounds WorldBounds(Engine.SceneObject obj)
    {
        var mesh = obj.GetComponent<Engine.Rendering.MeshVisual>()!.Mesh!;
        var world = obj.Transform.LocalToWorld;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var b = mesh.Bounds;
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), world);
        }
        return Engine.Rendering.Bounds.Around(corners);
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
        // The same object is required, not an equal one, and it is compared with the first pick-up
        // found, so the order of the pick-ups matters here.
        Assert.Same(pickUps[0].sectext, zone.TextTiempo);
        var bridge = zone.Puente!.GetComponent<RigidBody>()!;
        Assert.True(bridge.Kinematic);
        // The zone covers the raised part of the road, where the span stands beside it.
        var middle = path.ClosestDistance(zone.Transform.Position);
        Assert.True(path.PointAt(middle).Y > 3f);
        var layout = Track02.Layout;
        // With the barriers 10 m from the centre line, the gap would have to be over 13 m.
        Assert.True(layout.Bridge!.Gap > layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff + 3f, "the span stands clear of the barriers");
        var height = bridge.Transform.Position.Y;
        // A body left to gravity would drop within this second, so the exactly equal height
        // afterwards shows the bridge is held.
        rig.Host.RunSeconds(1f);
        Assert.True(bridge.Kinematic);
        Assert.Equal(height, bridge.Transform.Position.Y);
        Assert.Empty(rig.Errors);
    }
}
