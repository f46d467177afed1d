/*
 * Checks what ray casts against the physics world report, which colliders they may hit, and how
 * they keep up with scenery that changes. The first class shares one small scene, built in its
 * constructor: a ground whose top is at y = 0 and a barrel standing on it, mostly probed by rays
 * straight down from y = 10. The second class builds a far larger scene and sends the same rays
 * down two query paths, which must agree exactly. Several tests cast without stepping first, so a
 * query has to notice colliders added or switched since the last step by itself.
 */
using System.Numerics;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class RayCastTests : IDisposable
{
    /// <summary>
    /// The two layers must differ, or the mask test could not tell ground from prop.
    /// </summary>
    private const int GroundLayer = 2;
    private const int PropLayer = 5;
    private readonly PhysicsRig _rig = new();
    private readonly CuboidCollider _ground;
    private readonly CuboidCollider _prop;

    public RayCastTests()
    {
        _ground = _rig.GroundBox(layer: GroundLayer);
        var prop = _rig.Scene.CreateObject("barrel");
        prop.Layer = PropLayer;
        prop.Tag = "Prop";
        prop.Transform.Position = new Vector3(3f, 1f, 0f);
        _prop = prop.AddComponent<CuboidCollider>();
        // Centred at (3, 1, 0), the box spans x 2.5 to 3.5, y 0 to 2 and z -0.5 to 0.5. The tests'
        // numbers rest on this top at y = 2.
        _prop.Size = new Vector3(1f, 2f, 1f);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void HitReportsPointNormalDistanceAndTheColliderWithItsLayerAndTag()
    {
        // The direction has length 2 on purpose. The expected distance of 8 is in metres from y =
        // 10 down to y = 2, not in multiples of the direction, which would give 4. The ray is also
        // off the barrel's centre, so the hit point cannot be mistaken for the collider's
        // position.
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), new Vector3(0f, -2f, 0f), 50f, out var hit));

        Assert.Same(_prop, hit.Collider);
        Assert.Equal("barrel", hit.SceneObject.Name);
        Assert.Equal(PropLayer, hit.Layer);
        Assert.Equal("Prop", hit.Tag);
        // The barrel is a collider without a rigid body, so it is plain scenery to the ray.
        Assert.Null(hit.Body);
        Assert.Equal(8f, hit.Distance, 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(3.2f, 2f, 0.1f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), hit.Normal) < 1e-3f);
    }

    [Theory]
    [InlineData("all", "barrel")]
    [InlineData("ground only", "ground")]
    [InlineData("prop only", "barrel")]
    [InlineData("nothing", null)]
    public void LayerMaskPicksWhatTheRayMayHit(string mask, string? expected)
    {
        // "prop only" is really everything except the ground layer; it ends at the barrel because
        // nothing else stands in the ray's way. "nothing" takes the default arm.
        var layers = mask switch
        {
            "all" => LayerSet.All,
            "ground only" => LayerSet.Only(GroundLayer),
            "prop only" => LayerSet.All.Without(GroundLayer),
            _ => LayerSet.None,
        };

        // The ray meets the barrel before the ground, so the "ground only" case shows that a
        // masked-out collider is passed through and does not end the ray.
        var found = _rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), -new Vector3(0f, 1f, 0f), 50f, layers, out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is not null) Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void RayFromInsideABodyReachesTheGroundWhenTheBodyIsIgnored()
    {
        var chassis = _rig.Box("chassis", new Vector3(-3f, 1f, 0f), new Vector3(2f, 1f, 4f));
        chassis.Kinematic = true;
        // The chassis spans x -4 to -2, y 0.5 to 1.5 and z -2 to 2, so this point is inside it, as
        // a wheel mount would be.
        var mount = new Vector3(-2.3f, 1f, 1.4f);

        Assert.True(_rig.World.CastRay(mount, -new Vector3(0f, 1f, 0f), 5f, LayerSet.All, out var blocked));
        // A ray that starts inside a body reports that body, which is why the next cast has to
        // name it in ignore to reach the ground 1 m below.
        Assert.Same(chassis, blocked.Body);

        Assert.True(_rig.World.CastRay(mount, -new Vector3(0f, 1f, 0f), 5f, LayerSet.All, out var wheel, ignore: chassis));
        Assert.Same(_ground, wheel.Collider);
        Assert.Equal(1f, wheel.Distance, 1e-3f);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedFor()
    {
        var zone = _rig.Scene.CreateObject("zone");
        zone.Transform.Position = new Vector3(-6f, 1f, 0f);
        var trigger = zone.AddComponent<CuboidCollider>();
        trigger.IsTrigger = true;
        var from = new Vector3(-6f, 10f, 0f);

        // The zone lies between the start of the ray and the ground, so reaching the ground means
        // the trigger was passed over. The second cast differs in hitTriggers and must stop at the
        // zone.
        Assert.True(_rig.World.CastRay(from, -new Vector3(0f, 1f, 0f), 50f, out var past));
        Assert.Same(_ground, past.Collider);
        Assert.True(_rig.World.CastRay(from, -new Vector3(0f, 1f, 0f), 50f, LayerSet.All, out var into, hitTriggers: true));
        Assert.Same(trigger, into.Collider);
    }

    [Fact]
    public void TriggersComingGoingAndMovingLeaveTheSceneryGridAloneWhileSolidSceneryRebuildsIt()
    {
        var pickUp = _rig.Scene.CreateObject("pick-up");
        pickUp.Transform.Position = new Vector3(-6f, 1f, 0f);
        pickUp.AddComponent<CuboidCollider>().IsTrigger = true;
        var down = -new Vector3(0f, 1f, 0f);
        _rig.Steps(1);
        // A cast comes before the counter is read, so that a build put off until a ray needs the
        // grid is already in the count.
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), down, 50f, out _));
        var builds = _rig.World.SceneryRayGridBuilds;

        // Taken: parked out of the way, then gone; a later one appears.
        pickUp.Transform.Position = new Vector3(-10f, -10f, -10f);
        // A step follows each trigger change so that the world has taken it in before the next
        // one; otherwise the moves and switches could cancel out unnoticed.
        _rig.Steps(1);
        pickUp.SetActive(false);
        _rig.Steps(1);
        pickUp.SetActive(true);
        _rig.Steps(1);
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), down, 50f, out var stillProp));
        Assert.Same(_prop, stillProp.Collider);
        // Parking, switching off and switching on a trigger must not have cost a single build.
        Assert.Equal(builds, _rig.World.SceneryRayGridBuilds);

        // A solid piece going and coming back changes what rays hit.
        _prop.SceneObject.SetActive(false);
        // No step runs between the switch and the cast, here or after switching back on, so the
        // query itself has to see that solid scenery changed.
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), down, 50f, out var gone));
        Assert.Same(_ground, gone.Collider);
        _prop.SceneObject.SetActive(true);
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), down, 50f, out var back));
        Assert.Same(_prop, back.Collider);

        // A trigger turned solid joins the grid.
        pickUp.Transform.Position = new Vector3(-6f, 1f, 0f);
        _rig.Steps(1);
        pickUp.GetComponent<CuboidCollider>()!.IsTrigger = false;
        // This cast does not ask for triggers, so it finds the pick-up only if clearing the flag
        // took effect without a step.
        Assert.True(_rig.World.CastRay(new Vector3(-6f, 10f, 0f), down, 50f, out var solid));
        Assert.Equal("pick-up", solid.SceneObject.Name);
    }

    [Fact]
    public void RayStopsShortOfWhatLiesBeyondItsLength()
    {
        // From y = 10 to the barrel's top at y = 2 is 8 m, so 7.9 falls short and 8.1 reaches it.
        // The ground at 10 m is beyond both and cannot cause a false hit.
        Assert.False(_rig.World.CastRay(new Vector3(3.2f, 10f, 0f), -new Vector3(0f, 1f, 0f), 7.9f, out _));
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0f), -new Vector3(0f, 1f, 0f), 8.1f, out _));
    }

    [Fact]
    public void MovingAStaticColliderTransformMovesWhatRaysHit()
    {
        _prop.Transform.Position = new Vector3(-10f, 1f, 0f);
        _rig.Steps(1);

        // Both ends of the move are checked: the old place must let the ray through to the ground,
        // and the new one must stop it.
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), -new Vector3(0f, 1f, 0f), 50f, out var old));
        Assert.Same(_ground, old.Collider);
        Assert.True(_rig.World.CastRay(new Vector3(-10f, 10f, 0.1f), -new Vector3(0f, 1f, 0f), 50f, out var moved));
        Assert.Same(_prop, moved.Collider);
    }
}

/// <summary>The scenery grid must find exactly what the physics tree finds, for rays in every direction.</summary>
public sealed class SceneryGridRayTests
{
    [Fact]
    public void GridAndTreeAgreeOnEveryRayOverMeshBoxesBodiesAndMovedScenery()
    {
        using var rig = new PhysicsRig(0.01f);
        rig.World.Gravity = Vector3.Zero;
        rig.GroundMesh(half: 30f, cells: 12);
        // The fixed seed makes a failing ray number repeatable. Walls and rays draw from the same
        // sequence, so an extra draw anywhere changes what comes after it.
        var random = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var wall = rig.Scene.CreateObject($"wall{i}");
            wall.Transform.Position = new Vector3(random.NextSingle() * 50f - 25f, 0.5f, random.NextSingle() * 50f - 25f);
            wall.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, 0f, 0f);
            wall.AddComponent<CuboidCollider>().Size = new Vector3(0.6f, 1f, 1f + random.NextSingle() * 6f);
        }
        var far = rig.Scene.CreateObject("far plate");
        // The plate's top is at y = -2.5 and reaches 200 m out, so rays that start beyond the 30 m
        // mesh edge still have something below them.
        far.Transform.Position = new Vector3(0f, -3f, 0f);
        far.AddComponent<CuboidCollider>().Size = new Vector3(400f, 1f, 400f); // wider than the grid likes
        var platform = rig.Scene.CreateObject("platform");
        platform.Transform.Position = new Vector3(5f, 2f, 5f);
        platform.AddComponent<CuboidCollider>().Size = new Vector3(4f, 0.3f, 4f);
        rig.Box("crate", new Vector3(-4f, 1f, -4f), new Vector3(1.5f, 1.5f, 1.5f));
        // Bodies whose shapes reach far from the centre of mass, which the rays rule bodies out by: a long
        // beam, turned, weighted at one end; a body whose second box sits on a child object well away.
        var beam = rig.Box("beam", new Vector3(8f, 1.5f, -6f), new Vector3(7f, 0.3f, 0.4f));
        // With the centre of mass 3 m along a beam 7 m long, the far end is 3 + 3.5 = 6.5 m away
        // from it, a reach that a bound based on half the length would miss.
        beam.CentreOfMassOverride = new Vector3(3f, 0f, 0f);
        beam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.4f);
        var pair = rig.Box("pair", new Vector3(-8f, 1f, 7f), new Vector3(0.8f, 0.8f, 0.8f));
        var second = rig.Scene.CreateObject("pair's far box", pair.SceneObject);
        second.Transform.LocalPosition = new Vector3(0f, 0.5f, 3.5f);
        second.AddComponent<CuboidCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        // Half the beam's length turned into world space; added to and subtracted from the centre
        // it gives both ends to aim at.
        var beamEnd = Vector3.Transform(new Vector3(3.5f, 0f, 0f), beam.Transform.Rotation);
        var bodies = new[]
        {
            beam.Transform.Position + beamEnd, beam.Transform.Position - beamEnd, beam.Transform.Position,
            pair.Transform.Position, second.Transform.Position, new Vector3(-4f, 1f, -4f),
        };
        rig.Steps(1);
        // Makes sure that the grid holds shapes, or the comparison below would prove nothing about
        // it.
        Assert.True(rig.World.SceneryRayShapes > 0);
        platform.Transform.Position = new Vector3(6f, 2.5f, 4f); // scenery that moves leaves the grid
        rig.Steps(1);

        var atBodies = 0;
        for (var i = 0; i < 3000; i++)
        {
            var origin = new Vector3(random.NextSingle() * 70f - 35f, random.NextSingle() * 6f - 1f, random.NextSingle() * 70f - 35f);
            // Even rays are short and nearly vertical, like a wheel feeling for the road; odd ones
            // go up to 40 m in any direction. From ray 2000 on both are replaced by aimed rays.
            var direction = i % 2 == 0
                ? new Vector3(random.NextSingle() * 0.4f - 0.2f, -1f, random.NextSingle() * 0.4f - 0.2f)
                : new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            var length = i % 2 == 0 ? 1.5f : 40f;
            if (i >= 2000)
            {
                // Short rays at the bodies from close by, many of them grazing an end or an edge.
                var aim = bodies[i % bodies.Length] + new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() - 0.5f, random.NextSingle() * 2f - 1f);
                origin = aim + new Vector3(random.NextSingle() * 6f - 3f, random.NextSingle() * 4f - 1f, random.NextSingle() * 6f - 3f);
                direction = aim - origin;
                // The direction is left unnormalised, and its length is the distance to the aim
                // point. The ray therefore reaches that point and up to 1.5 m beyond.
                length = direction.Length() + random.NextSingle() * 1.5f;
            }
            var inGrid = rig.World.CastRay(origin, direction, length, LayerSet.All, out var gridHit);
            // The scene has no triggers, so hitTriggers cannot change the right answer; it is
            // there to send the same ray down the path the messages call the tree.
            var inTree = rig.World.CastRay(origin, direction, length, LayerSet.All, out var treeHit, hitTriggers: true);
            Assert.True(inGrid == inTree, $"ray {i} from {origin} along {direction}: grid {inGrid}, tree {inTree}");
            // When both paths miss there are no hits to compare.
            if (!inGrid) continue;
            if (gridHit.Body is not null) atBodies++;
            // To the bit: a wheel that reads the road a hair differently sends the race elsewhere.
            Assert.True(gridHit.Distance == treeHit.Distance,
                $"ray {i}: grid {gridHit.SceneObject.Name} at {gridHit.Distance:R}, tree {treeHit.SceneObject.Name} at {treeHit.Distance:R}");
        }
        // Guards the test itself: if the bodies or aim points were moved so that few rays met
        // them, agreement would say little about bodies.
        Assert.True(atBodies > 300, $"only {atBodies} rays met a body");
    }
}
