/*
 * Gives the physics tests a small world to build in and a clock they control. The constructor
 * creates the host, an empty scene and the world that belongs to its runtime; the helpers then add
 * static ground or dynamic bodies to that scene. Nothing moves until Steps or Seconds runs frames.
 * Each test owns its rig and disposes it at the end.
 */
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>A headless runtime whose frames are one fixed step each, with helpers to build scenery and bodies.</summary>
public sealed class PhysicsRig : IDisposable
{
    public PhysicsRig(float fixedDelta = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: fixedDelta);
        // Must equal the frame time given to the host: this is what makes one frame one fixed
        // step, so that step counts in the tests are exact.
        Host.Runtime.Time.FixedDelta = fixedDelta;
        Scene = Host.Runtime.Scenes.CreateEmpty("Physics");
        World = PhysicsWorld.For(Host.Runtime);
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Runs fixed steps (one per frame).</summary>
    public void Steps(int count) => Host.Step(count);

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public CuboidCollider GroundBox(float top = 0f, float size = 40f, int layer = 0)
    {
        var obj = Scene.CreateObject("ground");
        obj.Layer = layer;
        obj.Tag = "Ground";
        // The box is 1 m thick, so its centre lies half a metre below the top face.
        obj.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = obj.AddComponent<CuboidCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A flat static triangle grid at height <paramref name="top"/>, wound to face up.</summary>
    public TriangleMeshCollider GroundMesh(float top = 0f, float half = 20f, int cells = 8)
    {
        // A grid has one more vertex than cells along each side: 8 cells give 9 * 9 = 81.
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        // With the defaults, 40 m over 8 cells makes cells of 5 m.
        var step = 2f * half / cells;
        for (var j = 0; j <= cells; j++)
            for (var i = 0; i <= cells; i++)
                vertices[j * (cells + 1) + i] = new Vector3(-half + i * step, 0f, -half + j * step);
        var indices = new List<int>();
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                // Vertices are stored row by row along X, so the next row begins cells + 1 further
                // on. The first of 8 cells has corners 0, 1, 9 and 10.
                var v00 = j * (cells + 1) + i;
                var v10 = v00 + 1;
                var v01 = v00 + cells + 1;
                var v11 = v01 + 1;
                // The order matters: from v00, the edge to v01 (+Z) crossed with the edge to v10
                // (+X) points to +Y. The second triangle is wound the same way.
                indices.AddRange([v00, v01, v10, v10, v01, v11]);
            }
        var obj = Scene.CreateObject("ground");
        obj.Tag = "Ground";
        // The vertices are flat at 0, so the object's position alone sets the height.
        obj.Transform.Position = new Vector3(0f, top, 0f);
        var mesh = obj.AddComponent<TriangleMeshCollider>();
        mesh.SetMesh(vertices, indices.ToArray());
        return mesh;
    }

    /// <summary>
    /// Position is the centre of the box, and leaving out the size gives a unit cube. The rigid
    /// body is what makes it dynamic; the ground helpers add none.
    /// </summary>
    public RigidBody Box(string name, Vector3 position, Vector3? size = null, float mass = 1f, int layer = 0)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        obj.AddComponent<CuboidCollider>().Size = size ?? Vector3.One;
        return body;
    }

    /// <summary>
    /// Position is the ball's centre, so a ball of radius 0.5 touches ground at 0 when placed at
    /// 0.5.
    /// </summary>
    public RigidBody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var obj = Scene.CreateObject(name);
        obj.Transform.Position = position;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        obj.AddComponent<BallCollider>().Radius = radius;
        return body;
    }

    public void Dispose() => World.Dispose();
}
