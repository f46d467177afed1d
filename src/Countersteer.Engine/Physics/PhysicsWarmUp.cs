using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Input;

namespace Countersteer.Engine.Physics;

/// <summary>
/// Once per process, while a loading screen shows (<see cref="PhysicsWorld.WarmUp"/>): a throwaway
/// runtime where a box lands on triangles, one sweeps into a thin wall, one passes a
/// trigger and rays are cast, with handlers listening. Every method on the way from a contact to a
/// handler is compiled here, so the first touch of a race costs a step like any other.
/// </summary>
internal static class PhysicsWarmUp
{
    private static bool _done;
    private static PhysicsWorld? _kept;

    public static void RunOnce()
    {
        if (_done) return;
        _done = true;
        var runtime = new Runtime(new Log());
        runtime.Time.FixedDelta = 0.01f;
        var scene = runtime.Scenes.CreateEmpty("Physics warm-up");
        var world = PhysicsWorld.For(runtime);
        try
        {
            var ground = scene.CreateObject("ground");
            ground.AddComponent<TriangleMeshCollider>().SetMesh(
                [new Vector3(-20f, 0f, -20f), new Vector3(-20f, 0f, 20f), new Vector3(20f, 0f, -20f), new Vector3(20f, 0f, 20f)],
                [0, 1, 2, 2, 1, 3]);
            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(8f, 1f, 10f);
            wall.AddComponent<CuboidCollider>().Size = new Vector3(0.6f, 2f, 8f);
            var gate = scene.CreateObject("gate");
            gate.Transform.Position = new Vector3(0f, 1f, 10f);
            gate.AddComponent<CuboidCollider>().IsTrigger = true;
            Car(scene, new Vector3(0f, 0.55f, -5f), Vector3.Zero, sweep: false);
            Car(scene, new Vector3(-2f, 1f, 10f), new Vector3(120f, 0f, 0f), sweep: true);

            var input = new InputFrame();
            for (var i = 0; i < 12; i++)
            {
                runtime.Frame(0.01f, input);
                world.CastRay(new Vector3(i, 3f, -5f), new Vector3(0f, -1f, 0f), 5f, out _);
            }
        }
        finally
        {
            // The bodies leave the ordinary way; the world itself is kept, not disposed: freeing a
            // world's memory while another thread steps its own world (test processes do) crashed.
            for (var i = scene.Roots.Count - 1; i >= 0; i--) runtime.DestroyNow(scene.Roots[i]);
            _kept = world;
        }
    }

    private static void Car(Scene scene, Vector3 at, Vector3 velocity, bool sweep)
    {
        var car = scene.CreateObject("car");
        car.Transform.Position = at;
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.NeverSleeps = true;
        body.ContinuousCollision = sweep;
        body.ContinuousCollisionSpeed = 60f;
        body.AffectedByGravity = !sweep;
        body.Velocity = velocity;
        car.AddComponent<CuboidCollider>().Size = new Vector3(1.8f, 1f, 4f);
        car.AddComponent<Listener>();
    }

    /// <summary>Hears every callback, so the delivery paths run too.</summary>
    private sealed class Listener : Component, ICollisionHandler, ICollisionStayHandler, ITriggerHandler
    {
        public void CollisionBegan(in CollisionContact contact)
        {
        }

        public void CollisionEnded(in CollisionContact contact)
        {
        }

        public void CollisionPersists(in CollisionContact contact)
        {
        }

        public void TriggerEntered(in TriggerContact contact)
        {
        }

        public void TriggerExited(in TriggerContact contact)
        {
        }
    }
}
