/*
 * Checks that a hinge holds its pivot, turns about its axis and respects its limits. One test tips
 * a plank hinged to a fixed point in the world, the other swings a door hinged to a second body.
 * The reported angle is compared with the tilt read from the plank's transform, so the hinge is
 * not trusted on its own word.
 */
using System.Numerics;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class HingeTests : IDisposable
{
    private readonly PhysicsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The limit is in degrees and applies to both sides. No connected body is set, so the plank
    /// turns about a fixed point at its own centre, 3 m up.
    /// </summary>
    private (RigidBody Plank, Hinge Hinge) SeeSaw(float limit)
    {
        _rig.GroundBox();
        var plank = _rig.Box("plank", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 1f), mass: 2f);
        var hinge = plank.SceneObject.AddComponent<Hinge>();
        hinge.Axis = Vector3.UnitZ;
        hinge.Limited = true;
        hinge.MinAngle = -limit;
        hinge.MaxAngle = limit;
        return (plank, hinge);
    }

    private static float TiltAboutZ(RigidBody body)
    {
        var right = body.Transform.Right;
        // The right vector turns with the plank: at -15 degrees it is about (0.97, -0.26), and the
        // arctangent gives -15 back.
        return Maths.Atan2(right.Y, right.X) * MathUtil.DegreesPerRadian;
    }

    [Fact]
    public void SeeSawTipsUnderALoadAndStaysWithinItsLimits()
    {
        var (plank, hinge) = SeeSaw(15f);
        Assert.True(hinge.IsJoined);
        // Lands right of the pivot after a drop of 0.4 m, so the plank meets its limit with some
        // speed.
        _rig.Box("weight", new Vector3(1.3f, 4f, 0f), mass: 5f);
        var widest = 0f;

        for (var i = 0; i < 240; i++)
        {
            _rig.Steps(1);
            // Keeps the largest swing, since the final angle would hide an overshoot at the stop.
            widest = Maths.Max(widest, Maths.Abs(hinge.Angle));
            Assert.Equal(TiltAboutZ(plank), hinge.Angle, 0.5f);
        }

        // The loaded right end goes down: a turn clockwise about +Z.
        Assert.Equal(-15f, hinge.Angle, 1f);
        Assert.True(widest < 16.5f, $"the limit let the plank reach {widest} degrees");
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 0f), plank.WorldCentreOfMass) < 0.02f, "the pivot must hold");
    }

    [Fact]
    public void HingeJoinsTwoBodies()
    {
        _rig.World.Gravity = Vector3.Zero;
        // Fifty times the door's mass, so the frame hardly moves when the door is pushed.
        var frame = _rig.Box("frame", Vector3.Zero, mass: 50f);
        var door = _rig.Box("door", new Vector3(1.6f, 0f, 0f), new Vector3(2f, 0.1f, 1f));
        var hinge = door.SceneObject.AddComponent<Hinge>();
        hinge.Connected = frame;
        // In the door's own space: 1.6 - 1.05 = 0.55, the middle of the gap between the frame's
        // face at 0.5 and the door's edge at 0.6.
        hinge.Pivot = new Vector3(-1.05f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;

        // Pushes the far edge upwards, which turns the door the positive way about +Z.
        door.ApplyImpulse(new Vector3(0f, 0.5f, 0f), door.Transform.TransformPoint(new Vector3(1f, 0f, 0f)));
        _rig.Steps(30);

        Assert.True(hinge.Angle > 5f, $"the door should swing about the pivot, angle {hinge.Angle}");
        var pivot = door.Transform.TransformPoint(new Vector3(-1.05f, 0f, 0f));
        // The pivot worked out from each body must still be the same world point.
        Assert.True(Vector3.Distance(pivot, frame.Transform.TransformPoint(new Vector3(0.55f, 0f, 0f))) < 0.02f);
    }
}
