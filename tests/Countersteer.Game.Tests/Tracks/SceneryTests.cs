/*
 * Loads circuits through TrackRig without AI cars and checks their scenery by geometry. Footprint
 * flattens a collider to ground points, which are held against the barrier line or the water
 * rectangles; WorldBounds gives the box a part is drawn in, and Contains asks whether a collider
 * covers a point of it. The dust test looks at components only. Each test ends by requiring an
 * empty error log, so a scene that builds but logs an error fails too.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race.Presentation;

namespace Countersteer.Game.Tests.Tracks;

/// <summary>
/// The props round every circuit: they stand outside the barriers of every part of the road, what a car
/// could drive into collides where it is drawn, and the waterfronts have their quays and boats.
/// </summary>
[Collection("Game statics")]
public sealed class SceneryTests
{
    /// <summary>Parts lower than this can meet a car's body.</summary>
    private const float CarHeight = 1f;

    [Theory]
    [MemberData(nameof(Circuits.All), MemberType = typeof(Circuits))]
    public void EveryPropACarCouldMeetStandsOutsideTheBarriersAndCollidesWhereItIsDrawn(string scene)
    {
        var rig = new TrackRig(scene, aiCars: 0);
        var path = rig.Path;
        var layout = TrackScenes.All.Single(l => l.SceneName == scene);
        // Distance from the centre line to a barrier: half the road, then one kerb and one
        // run-off. A 10 m road with a 1 m kerb and 4 m of run-off would give 5 + 1 + 4 = 10 m.
        var barrier = layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff;
        var props = rig.Find("Props");
        var parts = 0;
        foreach (var prop in props.Transform.Children.Select(c => c.SceneObject))
        {
            var colliders = new List<Collider>();
            prop.GetComponentsInChildren(colliders, includeInactive: true);
            foreach (var collider in colliders)
                foreach (var corner in Footprint(collider))
                {
                    // The nearest path distance is found afresh for each corner, so a prop is held
                    // clear of whichever stretch of road is closest to it. The absolute offset
                    // makes both sides of the road count alike.
                    var d = path.ClosestDistance(corner);
                    Assert.True(Math.Abs(path.LateralOffset(corner, d)) >= barrier,
                        $"{prop.Name}'s collider reaches {Math.Abs(path.LateralOffset(corner, d)):F1} m from the centre line at {d:F0} m (the barriers stand at {barrier:F1})");
                }
            var visuals = new List<MeshVisual>();
            prop.GetComponentsInChildren(visuals, includeInactive: true);
            foreach (var visual in visuals)
            {
                var bounds = WorldBounds(visual);
                // Lamps and windows glow out of reach; flat marks on the ground are driven over.
                if (visual.Material!.Emission != Color.Black || bounds.Min.Y > CarHeight || bounds.Size.Y < 0.1f) continue;
                // Counts only the visuals that pass the filter above, so the floor after the loop
                // fails if the filter ever drops nearly everything.
                parts++;
                // Probes the middle of the drawn box, lowered to a car's reach: a part from 0 to 6
                // m is probed at 1 m instead of 3 m, one from 0 to 0.6 m at 0.3 m. Math.Clamp
                // throws when its minimum exceeds its maximum, so the filter must already have
                // skipped parts that start above CarHeight.
                var centre = bounds.Center with { Y = Math.Clamp(bounds.Center.Y, bounds.Min.Y, CarHeight) };
                Assert.True(colliders.Any(c => Contains(c, centre, 0.3f)),
                    $"{prop.Name}'s {visual.SceneObject.Name} is drawn at {centre} where a car could meet it, with no collider there");
            }
        }
        Assert.True(parts > 50, $"only {parts} prop parts within a car's reach");
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("Track01")]
    [InlineData("Track02")]
    public void TheWaterfrontsHaveBollardsOnTheQuaysAndBoatsMooredOnTheWater(string scene)
    {
        var rig = new TrackRig(scene, aiCars: 0);
        var layout = TrackScenes.All.Single(l => l.SceneName == scene);
        var water = layout.Patches.Where(p => p.Smoothness >= 0.5f).ToArray();
        // A patch's Y is matched with world Z. A positive margin shrinks the rectangle and a
        // negative one widens it: 1 m past the edge is outside at margin 0 but inside at -2. The
        // bollard check uses both to demand a strip of land at most 2 m from the water.
        bool InWater(Vector3 at, float margin) => water.Any(p =>
            Math.Abs(at.X - p.Centre.X) <= p.Size.X * 0.5f - margin && Math.Abs(at.Z - p.Centre.Y) <= p.Size.Y * 0.5f - margin);
        var props = rig.Find("Props").Transform.Children.Select(c => c.SceneObject).ToList();

        var bollards = props.Where(p => p.Name.StartsWith("Bollard", StringComparison.Ordinal)).ToList();
        Assert.True(bollards.Count >= 20, $"{bollards.Count} bollards");
        // On the land, a step from the water's edge.
        Assert.All(bollards, b => Assert.True(!InWater(b.Transform.Position, 0f) && InWater(b.Transform.Position, -2f), $"{b.Name} at {b.Transform.Position}"));

        var boats = props.Where(p => p.Name.StartsWith("FishingBoat", StringComparison.Ordinal) || p.Name.StartsWith("Yacht", StringComparison.Ordinal) || p.Name.StartsWith("Ship", StringComparison.Ordinal)).ToList();
        Assert.True(boats.Count >= 8, $"{boats.Count} boats");
        foreach (var boat in boats)
        {
            var hull = boat.GetComponent<CuboidCollider>()!;
            Assert.All(Footprint(hull), corner => Assert.True(InWater(corner, 0f), $"{boat.Name}'s hull reaches out of the water at {corner}"));
        }
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TheQuarryDustDriftsOutOfThePhysics()
    {
        var rig = new TrackRig("Track03", aiCars: 0);
        var plumes = rig.Runtime.FindComponents<DustPlume>();
        Assert.True(plumes.Count >= 3, $"{plumes.Count} dust plumes");
        // A collider found here would let a car hit the dust.
        Assert.All(plumes, p => Assert.Null(p.SceneObject.GetComponentInChildren<Collider>()));
        Assert.All(plumes, p => Assert.True(p.SceneObject.GetComponent<MeshVisual>()!.Material!.FacesCamera));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Yields every point of a hull, or the four corners of a box, in world space. Height is zeroed
    /// after the transform, so a tilted collider still lands where it stands on the ground. Another
    /// collider type fails the cast, which fails the test instead of passing unchecked.
    /// </summary>
    private static IEnumerable<Vector3> Footprint(Collider collider)
    {
        var t = collider.Transform;
        if (collider is HullCollider hull)
        {
            foreach (var p in hull.Points!) yield return t.TransformPoint(p) with { Y = 0f };
            yield break;
        }
        var box = (CuboidCollider)collider;
        var half = box.Size * 0.5f;
        // The two low bits of i pick the signs: 0 is (-X, -Z), 1 is (+X, -Z), 2 is (-X, +Z) and 3
        // is (+X, +Z).
        for (var i = 0; i < 4; i++)
            yield return t.TransformPoint(box.Centre + new Vector3((i & 1) == 0 ? -half.X : half.X, 0f, (i & 2) == 0 ? -half.Z : half.Z)) with { Y = 0f };
    }

    /// <summary>
    /// Compares in the collider's own space, so a rotated box needs no special case. A hull is
    /// judged by the box around its local points, and the tolerance widens each side in local
    /// units.
    /// </summary>
    private static bool Contains(Collider collider, Vector3 point, float tolerance)
    {
        var t = collider.Transform;
        var local = t.InverseTransformPoint(point);
        if (collider is HullCollider hull)
        {
            var lo = hull.Points!.Aggregate(Vector3.Min);
            var hi = hull.Points!.Aggregate(Vector3.Max);
            return local.X >= lo.X - tolerance && local.X <= hi.X + tolerance && local.Y >= lo.Y - tolerance && local.Y <= hi.Y + tolerance && local.Z >= lo.Z - tolerance && local.Z <= hi.Z + tolerance;
        }
        var box = (CuboidCollider)collider;
        var offset = local - box.Centre;
        var half = box.Size * 0.5f + new Vector3(tolerance);
        return Math.Abs(offset.X) <= half.X && Math.Abs(offset.Y) <= half.Y && Math.Abs(offset.Z) <= half.Z;
    }

    /// <summary>
    /// Rotation can make any corner the outermost one, so all eight are transformed before a new
    /// axis-aligned box is put round them. Bits 1, 2 and 4 of i choose maximum X, Y and Z: i = 5
    /// gives max X, min Y, max Z.
    /// </summary>
    private static Bounds WorldBounds(MeshVisual visual)
    {
        var b = visual.Mesh!.Bounds;
        var world = visual.Transform.LocalToWorld;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), world);
        return Bounds.Around(corners);
    }
}
