using System.Diagnostics;
using System.Numerics;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Tests.Physics;

namespace Countersteer.Bench.Figures;

/// <summary>
/// The first contacts of the process: a car-sized box lands on a triangle ground and another hits a
/// thin wall at sweeping speed. Their steps' cost against the median step shows whether the
/// contact paths were compiled before (a new physics world warms them) or inside the step.
/// </summary>
internal static class FirstContactFigures
{
    public static int Run(string[] args)
    {
        var made = Stopwatch.StartNew();
        if (!args.Contains("--cold")) PhysicsWorld.WarmUp(); // as the loading screen does
        var warmMs = made.Elapsed.TotalMilliseconds;
        using var rig = new PhysicsRig(0.01f);
        var makeMs = made.Elapsed.TotalMilliseconds - warmMs;
        rig.GroundMesh(half: 40f, cells: 16);
        var wall = rig.Scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(10f, 1f, 20f);
        wall.AddComponent<CuboidCollider>().Size = new Vector3(0.6f, 2f, 10f);
        var lander = rig.Box("lander", new Vector3(0f, 2.5f, 0f), new Vector3(1.8f, 1f, 4f), 1200f);
        var racer = rig.Box("racer", new Vector3(-30f, 1.2f, 20f), new Vector3(1.8f, 1f, 4f), 1200f);
        racer.ContinuousCollision = true;
        racer.ContinuousCollisionSpeed = 60f;
        racer.AffectedByGravity = false;
        racer.Velocity = new Vector3(80f, 0f, 0f);

        var times = new double[200];
        var watch = new Stopwatch();
        for (var i = 0; i < times.Length; i++)
        {
            watch.Restart();
            rig.Steps(1);
            times[i] = watch.Elapsed.TotalMilliseconds * 1000.0;
        }
        // The first steps compile the step itself; the contacts begin after half a second.
        var contact = 0.0;
        for (var i = 30; i < times.Length; i++) contact = Math.Max(contact, times[i]);
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"first contacts of the process (box on triangles, box swept into a wall at 80 m/s):");
        Console.WriteLine($"  warm-up (as on the loading screen; --cold skips it): {warmMs:0.0} ms; making the physics world: {makeMs:0.0} ms");
        Console.WriteLine($"  first step {times[0]:0.0} us; costliest step once contacts begin {contact:0.0} us; median step {sorted[sorted.Length / 2]:0.0} us; racer stopped at x = {racer.Transform.Position.X:0.00} (wall at 10)");
        Console.WriteLine($"  lander resting at y = {lander.Transform.Position.Y:0.00}");
        return 0;
    }
}
