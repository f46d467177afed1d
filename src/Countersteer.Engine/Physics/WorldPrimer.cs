using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Countersteer.Engine.Physics;

/// <summary>
/// Plays a throwaway crash in a new, empty world and takes it away again: boxes piled on boxes, a
/// box on a triangle ground, fast boxes swept onto a wall, ray casts. The contact, sweep and ray
/// paths are compiled then (while a scene loads) instead of inside the first contact of a race,
/// and the world's pools of contacts and islands keep the objects for a crowd of cars.
/// </summary>
internal static class WorldPrimer
{
    /// <summary>Far below any track, so nothing of a scene is near.</summary>
    private const float Depth = -5000f;

    /// <summary>Overlapping pairs: contacts and islands for eight cars with several shapes each.</summary>
    private const int Pairs = 24;

    public static void Prime(World world)
    {
        var bodies = new List<JBody>();
        var ground = Static(world, bodies, new Vector3(0f, Depth, 0f));
        var mesh = new TriangleMesh([new JVector(-20f, 0f, -20f), new JVector(-20f, 0f, 20f), new JVector(20f, 0f, -20f), new JVector(20f, 0f, 20f)],
            [0, 1, 2, 2, 1, 3]);
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        var wall = Static(world, bodies, new Vector3(60f, Depth + 1f, 0f));
        wall.AddShape(new BoxShape(new JVector(0.6f, 4f, 40f)), MassInertiaUpdateMode.Preserve);

        for (var i = 0; i < Pairs; i++)
        {
            var at = new Vector3(-15f + i % 6 * 5f, Depth + 0.4f, -15f + i / 6 * 8f);
            Box(world, bodies, at, Vector3.Zero);
            Box(world, bodies, at + new Vector3(0.5f, 0.6f, 1f), Vector3.Zero);
        }
        for (var i = 0; i < 4; i++)
            Box(world, bodies, new Vector3(40f, Depth + 1f, -10f + i * 6f), new Vector3(300f, 0f, 0f)).EnableCcd = true;

        for (var step = 0; step < 3; step++) world.Step(0.01f, false);
        for (var i = 0; i < 16; i++)
            world.DynamicTree.RayCast(new JVector(-10f + i, Depth + 3f, 0f), new JVector(0f, -1f, 0f), 5f, null, null, out _, out _, out _);

        foreach (var body in bodies) world.Remove(body);
    }

    private static JBody Static(World world, List<JBody> bodies, Vector3 at)
    {
        var body = world.CreateRigidBody();
        PhysicsWorld.MakeRoom(body, 0); // its island stays in the world's pool for the race's bodies
        body.MotionType = MotionType.Static;
        body.Position = at;
        bodies.Add(body);
        return body;
    }

    private static JBody Box(World world, List<JBody> bodies, Vector3 at, Vector3 velocity)
    {
        var body = world.CreateRigidBody();
        PhysicsWorld.MakeRoom(body, 0);
        body.AddShape(new TransformedShape(new BoxShape(new JVector(1.8f, 1f, 4f)), new JVector(0f, 0.2f, 0f)));
        body.Position = at;
        body.Velocity = velocity;
        bodies.Add(body);
        return body;
    }
}
