/*
 * Drives a physics world through a small test rig and checks what bodies do when they touch:
 * contact reports, rebound, layer filtering, compound bodies and swept motion. xUnit builds a new
 * instance for every test case, so the rig starts empty each time and is disposed afterwards. A
 * test places its objects, attaches a ContactLog where it needs the events, then advances the rig
 * and reads positions or the log. The log has to be attached before the steps that make contact,
 * or the start of the touch is missed. The sweeping test makes a second rig because its numbers
 * depend on a 0.01 s step.
 */
using System.Numerics;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class CollisionTests : IDisposable
{
    private readonly PhysicsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // The broad phase walks its whole table of nearby pairs every step; the package grows the table for
    // a crowd and never shrinks it, so a pile-up at the start would slow every later step.
    [Fact]
    public void ACrowdThatBreaksUpGivesTheBroadPhaseItsSmallTableBack()
    {
        _rig.World.Gravity = Vector3.Zero;
        // Read while the world is still empty, so this is the slot count the table must come back
        // to at the end.
        var (_, small) = _rig.World.BroadPhasePairs;
        // Forty boxes 0.01 m apart span 0.39 m, so they overlap heavily; that many boxes can form
        // up to 40 × 39 / 2 = 780 pairs.
        var crowd = Enumerable.Range(0, 40).Select(i => _rig.Box($"box{i}", new Vector3(i * 0.01f, 0f, 0f))).ToList();
        _rig.Steps(1);
        var (crowded, grown) = _rig.World.BroadPhasePairs;
        // Proves that the table really grew. Without it the final comparison would also pass if
        // the crowd had been too small to matter.
        Assert.True(crowded > small / 2 && grown > small, $"{crowded} pairs in {grown} slots");

        for (var i = 0; i < crowd.Count; i++)
        {
            // Boxes 10 m apart cannot pair up again. The velocities are cleared because pushing
            // the overlap apart may have set the boxes moving, and with gravity off nothing else
            // would stop them drifting.
            crowd[i].Transform.Position = new Vector3(i * 10f, 0f, 100f);
            crowd[i].Velocity = Vector3.Zero;
            crowd[i].AngularVelocity = Vector3.Zero;
        }
        _rig.Seconds(3f); // the package drops pairs that have parted a slice of the table at a time
        var (left, slots) = _rig.World.BroadPhasePairs;
        Assert.Equal(0, left);
        Assert.Equal(small, slots);
    }

    [Fact]
    public void ImpactReportsTheSpeedOfTheFallToBothSides()
    {
        var ground = _rig.GroundBox();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var ball = _rig.Ball("ball", new Vector3(0f, 5.5f, 0f));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();

        _rig.Seconds(2f);

        // The ball's radius is 0.5 m, so from a centre height of 5.5 m it falls 5 m: √(2 × 9.81 ×
        // 5) ≈ 9.90 m/s. The 4 % tolerance, about 0.4 m/s, leaves room for the error of stepping.
        var expected = Maths.Sqrt(2f * 9.81f * 5f);
        var hit = Assert.Single(ballLog.Began);
        Assert.Equal(expected, hit.RelativeSpeed, expected * 0.04f);
        Assert.Equal(expected, hit.ImpactSpeed, expected * 0.04f);
        Assert.True(hit.Normal.Y > 0.99f, $"the ball is pushed up, normal {hit.Normal}");
        Assert.Equal("Ground", hit.OtherTag);
        // The ground has a collider but no body, so the ball's report carries none, while the
        // ground's report below names the ball's body.
        Assert.Null(hit.OtherBody);
        Assert.Equal(0f, hit.Point.Y, 0.05f);

        // The same contact seen from the other side: equal speed, opposite normal. The normal
        // points towards the object that receives the report.
        var felt = Assert.Single(groundLog.Began);
        Assert.Same(ball, felt.OtherBody);
        Assert.True(felt.Normal.Y < -0.99f);
        Assert.Equal(hit.RelativeSpeed, felt.RelativeSpeed, 1e-4f);
        // The fall takes about 1.01 s of the 2 s, so roughly a second of resting contact is left
        // to count.
        Assert.True(ballLog.Stays > 30, "resting contact should be reported every step");
    }

    [Theory]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(0.9f, 2f, 5f)]
    public void BounceOfTheSurfacesSetsTheRebound(float bounce, float minRebound, float maxRebound)
    {
        var ground = _rig.GroundBox();
        // If a bounce of 0.9 applied in full, the rebound would be 0.9² × 5 ≈ 4.05 m, well inside
        // the 2 to 5 m range.
        ground.Surface = new Surface(0.5f, bounce);
        var ball = _rig.Ball("ball", new Vector3(0f, 5.5f, 0f));
        var landed = false;
        var highest = 0f;

        // Stepped singly because the peak lies somewhere between two landings and has to be
        // sampled on the way.
        for (var i = 0; i < 150; i++)
        {
            _rig.Steps(1);
            var y = ball.Transform.Position.Y - 0.5f;
            // The landed flag keeps the 5 m starting height from counting as rebound. A ball that
            // stays under 0.05 m after landing leaves highest at 0, which the no-bounce case
            // accepts.
            if (y < 0.05f) landed = true;
            else if (landed) highest = Maths.Max(highest, y);
        }

        Assert.True(landed);
        Assert.InRange(highest, minRebound, maxRebound);
    }

    [Theory]
    [InlineData("lifted away")]
    [InlineData("destroyed")]
    [InlineData("body off")]
    [InlineData("collider off")]
    public void TouchEndsWhenTheBodyLeavesOrGoesAway(string change)
    {
        var ground = _rig.GroundBox();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var crate = _rig.Box("crate", new Vector3(0f, 0.6f, 0f));
        _rig.Seconds(1f);
        // Checked before the change so that the later "ended" line can only come from the change
        // itself.
        Assert.Equal(new[] { "began crate" }, groundLog.Lines);

        // The log sits on the ground, which none of these cases touch, so it outlives even a
        // destroyed crate and still has to name it.
        switch (change)
        {
            case "lifted away": crate.Transform.Position = new Vector3(0f, 10f, 0f); break;
            case "destroyed": _rig.Runtime.Destroy(crate.SceneObject); break;
            case "body off": crate.Enabled = false; break;
            case "collider off": crate.GetComponent<CuboidCollider>()!.Enabled = false; break;
        }
        _rig.Steps(5);

        Assert.Equal(new[] { "began crate", "ended crate" }, groundLog.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayerMatrixDecidesWhetherTwoLayersCollide(bool collide)
    {
        _rig.GroundBox(layer: 9);
        var crate = _rig.Box("crate", new Vector3(0f, 2f, 0f), layer: 8);
        _rig.World.SetLayerCollision(8, 9, collide);

        _rig.Seconds(1.5f);

        // Set as (8, 9) but read as (9, 8): the matrix has to be symmetric.
        Assert.Equal(collide, _rig.World.LayersCollide(9, 8));
        // A crate that collides rests with its centre at half its height, 0.5 m. One that does not
        // would fall about 11 m in 1.5 s, far below the -2 m limit.
        if (collide) Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        else Assert.True(crate.Transform.Position.Y < -2f, $"it should fall through, it is at {crate.Transform.Position.Y}");
    }

    [Fact]
    public void CompoundBodyReportsTheChildColliderToTheBodyObject()
    {
        _rig.GroundBox();
        var root = _rig.Scene.CreateObject("car");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var bumper = _rig.Scene.CreateObject("bumper", root);
        bumper.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var bumperBox = bumper.AddComponent<CuboidCollider>();
        root.AddComponent<RigidBody>();
        var log = root.AddComponent<ContactLog>();

        _rig.Seconds(2f);

        var hit = Assert.Single(log.Began);
        // The log is on the root, yet Self must be the child's collider, so a listener on the body
        // can tell which part was hit.
        Assert.Same(bumperBox, hit.Self);
        Assert.Equal("ground", hit.OtherObject.Name);
    }

    /// <summary>A 0.6 m wall at 100 Hz: sweeping from 60 m/s stops a box that one plain step would carry through.</summary>
    [Theory]
    [InlineData(20f, false, false)]
    [InlineData(200f, true, false)]
    [InlineData(200f, false, true)]
    public void SweepingRunsOnlyFromItsSpeedAndStopsTheFastBodyAtAThinWall(float speed, bool expectSweep, bool sweepOff)
    {
        using var rig = new PhysicsRig(0.01f);
        rig.World.Gravity = Vector3.Zero;
        var wall = rig.Scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<CuboidCollider>().Size = new Vector3(10f, 10f, 0.6f);
        var box = rig.Box("box", Vector3.Zero, new Vector3(1f, 1f, 1f));
        box.ContinuousCollision = !sweepOff;
        // The speed at which a body covers the wall's 0.6 m thickness in one 0.01 s step, 60 m/s.
        // The 20 m/s case stays below it and gets only 2 m in ten steps, short of the wall, so it
        // checks just that no sweep runs.
        box.ContinuousCollisionSpeed = 0.6f / 0.01f;
        // At 200 m/s the box moves 2 m a step. Its centre goes from z = 4, where it ends at 4.5,
        // to z = 6, where it begins at 5.5, so it overlaps the wall (4.7 to 5.3) at neither step.
        box.Velocity = new Vector3(0f, 0f, speed);
        var swept = false;

        for (var i = 0; i < 10; i++)
        {
            rig.Steps(1);
            // Gathered over the steps, since the flag need not still be set once the wall has
            // stopped the box.
            swept |= box.IsSweeping;
        }

        Assert.Equal(expectSweep, swept);
        var passed = box.Transform.Position.Z > 5f;
        Assert.Equal(sweepOff, passed);
    }
}
