/*
 * Times a physics scene in two passes. The first runs 1200 fixed steps in which the RayCaster
 * component also casts its rays from OnFixedStep, so the step figure includes them. The second
 * calls CastAll directly, outside any step, to get the cost of a single ray.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Tests.Physics;

namespace Countersteer.Bench.Figures;

/// <summary>What a fixed step costs at the car's rate: ten awake bodies, static props, a triangle ground and forty ray casts.</summary>
internal static class PhysicsStepFigures
{
    /// <summary>
    /// Shared by the component's loop and the printed averages, so both follow a change here.
    /// </summary>
    private const int Casts = 40;

    public static int Run()
    {
        using var rig = new PhysicsRig(1f / 120f);
        rig.GroundMesh(half: 60f, cells: 24);
        for (var i = 0; i < 8; i++)
        {
            var prop = rig.Scene.CreateObject($"prop{i}");
            prop.Transform.Position = new Vector3(-20f + i * 6f, 0.5f, 8f);
            prop.AddComponent<CuboidCollider>();
        }
        for (var i = 0; i < 10; i++)
        {
            // Two layers of five: body 7 has column 2 and layer 1, which puts it at x = 0, y = 3.
            var body = rig.Box($"b{i}", new Vector3((i % 5) * 3f - 6f, 1f + (i / 5) * 2f, 0f), new Vector3(1.8f, 1f, 4f), 1200f);
            // A sleeping body would drop out of the work and make the step look cheaper than the
            // printed line claims.
            body.NeverSleeps = true;
        }
        var caster = rig.Scene.CreateObject("caster").AddComponent<RayCaster>();
        rig.Steps(600); // settle, and let the JIT finish optimising

        const int steps = 1200;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        rig.Steps(steps);
        var stepTime = Stopwatch.GetElapsedTime(start);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var castBefore = GC.GetAllocatedBytesForCurrentThread();
        var castStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < 100; i++) caster.CastAll();
        var castTime = Stopwatch.GetElapsedTime(castStart);
        var castAllocated = GC.GetAllocatedBytesForCurrentThread() - castBefore;

        // The body, box and triangle counts are typed in by hand and must follow the set-up above;
        // 1152 is 24 × 24 × 2, from the cells argument.
        Console.WriteLine($"fixed step at 120 Hz, 10 dynamic bodies awake, 8 static boxes, 1152-triangle ground, {Casts} ray casts per step:");
        Console.WriteLine($"  {stepTime.TotalMilliseconds * 1000.0 / steps:F1} us per frame (one fixed step), {allocated / (double)steps:F1} bytes allocated per frame");
        Console.WriteLine($"  one ray cast: {castTime.TotalMilliseconds * 1000.0 / (100 * Casts):F2} us, {castAllocated} bytes allocated over {100 * Casts} casts");
        return 0;
    }

    private sealed class RayCaster : Component
    {
        public int Cast;
        public int Hits;

        protected override void OnFixedStep() => CastAll();

        public void CastAll()
        {
            var world = PhysicsWorld.For(Runtime);
            for (var i = 0; i < Casts; i++)
            {
                // Ten columns by four rows: cast 23 has column 3 and row 2, so x = -7 + 4.5 + 0.13
                // = -2.37 and z = -1.7 + 2.2 + 0.07 = 0.57. Starting at y = 4 with length 6, a ray
                // reaches down to y = -2.
                var origin = new Vector3(-7f + (i % 10) * 1.5f + 0.13f, 4f, -1.7f + (i / 10) * 1.1f + 0.07f);
                // Adds the layer plus one, so a hit on layer 0 still changes the sum; Hits is
                // therefore not a number of hits.
                if (world.CastRay(origin, -new Vector3(0f, 1f, 0f), 6f, LayerSet.All, out var hit)) Hits += hit.Layer + 1;
                Cast++;
            }
        }
    }
}
