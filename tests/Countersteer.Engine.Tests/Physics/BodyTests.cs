/*
 * Checks rigid body motion against hand-worked physics: resting, kinematic moves, forces,
 * impulses, teleports, compound shapes, mass overrides, cloning and repeatability. Most tests
 * place bodies through a PhysicsRig, advance it by steps or seconds, then compare the transform
 * and velocity with the expected value within a tolerance. Gravity is set to zero where a force or
 * velocity has to be measured alone. A second class measures managed allocation while eight boxes
 * are stacked into a tower.
 */
using System.Numerics;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly PhysicsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void DroppedBoxComesToRestOnTheGround(string ground)
    {
        if (ground == "box") _rig.GroundBox();
        else _rig.GroundMesh();
        var box = _rig.Box("crate", new Vector3(0.3f, 2f, -0.2f));

        _rig.Seconds(3f);

        // The crate is a unit cube on ground at height 0, so its centre rests at 0.5.
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        // A dot product of 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(Vector3.Dot(box.Transform.Up, new Vector3(0f, 1f, 0f)) > 0.999f, "it should rest flat");
    }

    [Fact]
    public void KinematicBodyHoldsUntilTurnedDynamicThenFalls()
    {
        var body = _rig.Box("lift", new Vector3(0f, 5f, 0f));
        body.Kinematic = true;

        _rig.Seconds(1f);
        // Gravity is on, so a body that was not held would have dropped several metres by now.
        Assert.Equal(5f, body.Transform.Position.Y, 1e-4f);

        body.Kinematic = false;
        _rig.Seconds(0.5f);

        // Free fall for half a second drops about 1.2 m.
        Assert.InRange(body.Transform.Position.Y, 3.6f, 4f);
        // Half a second at 9.81 m/s² gives about 4.9 m/s downwards.
        Assert.True(body.Velocity.Y < -4f);
    }

    [Fact]
    public void KinematicSlideAndTurnArriveInOneStepAndPushDynamicBodies()
    {
        _rig.GroundBox();
        var pusher = _rig.Box("pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.Kinematic = true;
        var crate = _rig.Box("crate", new Vector3(0f, 0.5f, 0f));
        // Lets the crate settle on the ground before the pusher moves.
        _rig.Steps(30);

        pusher.SlideTo(new Vector3(-1.9f, 0.5f, 0f));
        pusher.TurnTo(Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), 0.1f));
        _rig.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(-1.9f, 0.5f, 0f), pusher.Transform.Position) < 1e-3f);
        // A turn about Y by an angle a stores sin(a / 2) in the quaternion's Y, so twice the
        // arcsine gives the angle back.
        Assert.Equal(0.1f, 2f * Maths.Asin(pusher.Transform.Rotation.Y), 1e-3f);
        Assert.True(pusher.Velocity.Length() < 1e-6f, "a slide must not leave the body drifting");

        // Squares the pusher up again so that its flat face meets the crate.
        pusher.TurnTo(Quaternion.Identity);
        for (var i = 0; i < 60; i++)
        {
            // A slide covers one step, so a new target is set each time. Sixty moves of 0.05 m
            // carry the pusher 3 m, from -1.9 to about 1.1. Its front face then lies near 1.6,
            // well past where the crate stood.
            pusher.SlideTo(pusher.Transform.Position + new Vector3(0.05f, 0f, 0f));
            _rig.Steps(1);
        }

        Assert.True(crate.Transform.Position.X > 1f, $"the crate should be pushed along, it is at {crate.Transform.Position}");
    }

    [Fact]
    public void ForcesActInTheStepTheyWereAddedIn()
    {
        _rig.World.Gravity = Vector3.Zero;
        var body = _rig.Box("probe", Vector3.Zero, mass: 2f);
        // Damping would take a little off the spin and spoil the comparison with the plain formula
        // below.
        body.AngularDamping = 0f;
        var inertia = RigidBody.BoxInertia(2f, Vector3.One);
        var dt = _rig.Runtime.Time.FixedDelta;

        // A push at the +X face: half of it turns the body about Z.
        body.ApplyForce(new Vector3(0f, 10f, 0f), body.WorldCentreOfMass + Vector3.UnitX);
        _rig.Steps(1);

        // Speed gained is force / mass * time: 10 / 2 / 60, about 0.083 m/s.
        Assert.Equal(10f / 2f * dt, body.Velocity.Y, 1e-4f);
        // The force acts 1 m from the centre, so the torque is 10 N m and the spin gained is
        // torque / inertia * time.
        Assert.Equal(10f / inertia.Z * dt, body.AngularVelocity.Z, 1e-3f);
        // The speed at a point is the body's own plus spin × arm. With a 1 m arm along X, a spin
        // about Z adds its full value to Y.
        var atFace = body.VelocityAt(body.WorldCentreOfMass + Vector3.UnitX);
        Assert.Equal(body.Velocity.Y + body.AngularVelocity.Z, atFace.Y, 1e-4f);
    }

    [Fact]
    public void ImpulseChangesVelocityAtOnce()
    {
        _rig.World.Gravity = Vector3.Zero;
        var body = _rig.Box("probe", Vector3.Zero, mass: 4f);

        body.ApplyImpulse(new Vector3(8f, 0f, 0f));

        // No step has run: 8 N s on 4 kg must show as 2 m/s straight away.
        Assert.Equal(2f, body.Velocity.X, 1e-5f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndItCarriesOn()
    {
        _rig.World.Gravity = Vector3.Zero;
        var body = _rig.Box("probe", Vector3.Zero);
        body.Velocity = new Vector3(1f, 0f, 0f);
        _rig.Steps(10);

        // Only the position is written. The velocity must survive, so one more second at 1 m/s
        // leads from 50 to 51.
        body.Transform.Position = new Vector3(50f, 3f, 0f);
        _rig.Steps(60);

        Assert.Equal(51f, body.Transform.Position.X, 0.02f);
        Assert.Equal(3f, body.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void ChildCollidersMakeOneCompoundBodyCentredOnTheirVolume()
    {
        _rig.GroundBox();
        var root = _rig.Scene.CreateObject("dumbbell");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        root.AddComponent<CuboidCollider>();
        var far = _rig.Scene.CreateObject("far end", root);
        far.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        far.AddComponent<CuboidCollider>();
        // Added after both colliders, so the body has to find the ones already there, including
        // the child's.
        var body = root.AddComponent<RigidBody>();

        Assert.Same(body, far.GetComponent<CuboidCollider>()!.Body);
        // Two equal cubes at x = 0 and x = 2 balance at x = 1.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), body.CentreOfMass) < 1e-4f);

        _rig.Seconds(3f);

        // Balanced on its middle it lands level, both ends resting on the ground.
        Assert.Equal(0.5f, root.Transform.Position.Y, 0.03f);
        Assert.Equal(0.5f, far.Transform.Position.Y, 0.03f);
        // The ray comes down at x = 2.1, inside the far cube, which spans 1.5 to 2.5. The hit must
        // name the child object but the root's body.
        Assert.True(_rig.World.CastRay(new Vector3(2.1f, 5f, 0.1f), -new Vector3(0f, 1f, 0f), 10f, out var hit));
        Assert.Same(far, hit.SceneObject);
        Assert.Same(body, hit.Body);
    }

    [Fact]
    public void CentreOfMassAndInertiaOverridesShapeTheMotion()
    {
        _rig.World.Gravity = Vector3.Zero;
        var body = _rig.Box("chassis", Vector3.Zero, new Vector3(2f, 1f, 4f), mass: 100f);
        body.AngularDamping = 0f;
        body.CentreOfMassOverride = new Vector3(0f, -0.3f, 0.2f);
        // Worked out for a smaller box than the collider, so the result shows whether the override
        // or the shape was used.
        var moments = RigidBody.BoxInertia(100f, new Vector3(1.6f, 0.8f, 3.2f));
        body.InertiaOverride = moments;

        Assert.True(Vector3.Distance(new Vector3(0f, -0.3f, 0.2f), body.WorldCentreOfMass) < 1e-5f);
        body.ApplyTorque(new Vector3(0f, 50f, 0f));
        _rig.Steps(1);

        // The Y moment is about 106.7 kg m², so one step at 50 N m gives roughly 0.0078 rad/s.
        Assert.Equal(50f / moments.Y * _rig.Runtime.Time.FixedDelta, body.AngularVelocity.Y, 1e-4f);
        // It spins about the overridden centre, so the object's origin swings around it.
        var origin = body.Transform.Position;
        // The swing is tiny, about 0.00003 m in one step, hence the small threshold.
        Assert.True(Vector3.Distance(origin, Vector3.Zero) > 1e-6f);
        // The turn is about a vertical axis through z = 0.2, so the origin keeps its horizontal
        // distance of 0.2 from that axis.
        Assert.Equal(0.2f, Vector3.Distance(new Vector3(origin.X, 0f, origin.Z), new Vector3(0f, 0f, 0.2f)), 1e-4f);
    }

    [Fact]
    public void ClonesOfABodyTemplateAreSeparateBodies()
    {
        _rig.GroundBox();
        // Created outside any scene, so it serves as a pattern and is not counted among the
        // world's bodies.
        var template = new SceneObject("crate");
        template.AddComponent<RigidBody>().Mass = 3f;
        template.AddComponent<CuboidCollider>().Surface = new Surface(0.1f, 0f);

        var first = _rig.Runtime.Instantiate(template, position: new Vector3(-2f, 1f, 0f)).GetComponent<RigidBody>()!;
        var second = _rig.Runtime.Instantiate(template, position: new Vector3(2f, 3f, 0f)).GetComponent<RigidBody>()!;
        _rig.Seconds(2f);

        // The two clones; neither the template nor the static ground adds to the count.
        Assert.Equal(2, _rig.World.BodyCount);
        Assert.Equal(3f, second.Mass);
        // The clone's collider must point to the clone's own body, not to the template's or the
        // other clone's.
        Assert.Same(second, second.GetComponent<CuboidCollider>()!.Body);
        Assert.Equal(0.5f, first.Transform.Position.Y, 0.03f);
        Assert.Equal(0.5f, second.Transform.Position.Y, 0.03f);
        Assert.Equal(2f, second.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void IdenticalRunsGiveIdenticalPositions()
    {
        var first = RunPile();
        var second = RunPile();

        // Compared without a tolerance: the smallest difference in rounding or solving order
        // between the runs fails the test.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Builds its own rig for each call, so the runs share no world. The boxes start in staggered
    /// columns with different spins, which makes them collide and tumble. The result holds two
    /// vectors per body, its position and then the X, Y and Z of its rotation.
    /// </summary>
    private static Vector3[] RunPile()
    {
        using var rig = new PhysicsRig();
        rig.GroundBox();
        var bodies = new List<RigidBody>();
        for (var i = 0; i < 10; i++)
        {
            // Box 4, for example, starts at x = 0, y = 5.4, z = 0.
            var body = rig.Box($"b{i}", new Vector3((i % 3) * 0.7f - 0.7f, 1f + i * 1.1f, (i % 2) * 0.4f));
            body.AngularVelocity = new Vector3(0.3f * i, 0.1f, -0.2f * i);
            bodies.Add(body);
        }
        rig.Seconds(3f);
        var result = new Vector3[bodies.Count * 2];
        for (var i = 0; i < bodies.Count; i++)
        {
            // Body 3 fills slots 6 and 7.
            result[2 * i] = bodies[i].Transform.Position;
            var q = bodies[i].Transform.Rotation;
            result[2 * i + 1] = new Vector3(q.X, q.Y, q.Z);
        }
        return result;
    }
}

/// <summary>A race must not allocate once it runs: the physics library's own sets get their room up front.</summary>
public sealed class PileUpAllocationTests
{
    [Fact]
    public void TheFirstPileUpOfTheFieldAllocatesNothingOnceTwoBodiesHaveTouched()
    {
        using var rig = new PhysicsRig(0.01f);
        rig.GroundBox();
        var boxes = new RigidBody[8];
        // Spaced 6 m apart so that these unit boxes don't touch before the test moves them.
        for (var i = 0; i < boxes.Length; i++)
            boxes[i] = rig.Box($"car{i}", new Vector3(i * 6f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        // Two of them touch first, so every path through a contact between bodies has run once.
        boxes[1].Transform.Position = new Vector3(0f, 1.5f, 0f);
        rig.Seconds(1f);
        // Puts the box back in its place, so the warm-up also covers a contact that ends.
        boxes[1].Transform.Position = new Vector3(6f, 0.5f, 0f);
        rig.Seconds(0.5f);

        // Then the whole field in one tower: one island of eight, and a body touching two others.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < boxes.Length; i++)
        {
            // A spacing of 1.02 leaves 0.02 m between unit boxes, so they start apart and settle
            // onto each other. The top one starts at 0.5 + 7.14 = 7.64 m.
            boxes[i].Transform.Position = new Vector3(0.05f * i, 0.5f + 1.02f * i, 0f);
            // Moving the transform keeps the old velocity, so it is cleared separately.
            boxes[i].Velocity = Vector3.Zero;
        }
        rig.Seconds(0.5f);
        // Read before the asserts, because building the message string below allocates as well.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Makes sure the contacts were really there: a fallen tower would not have measured the
        // intended load. Settled, the top centre lies near 7.5 m.
        Assert.True(boxes[^1].Transform.Position.Y > 5f, $"the tower fell: top at {boxes[^1].Transform.Position.Y}");
        Assert.Equal(0, allocated);
    }
}
