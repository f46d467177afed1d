/*
 * Drives one car with unchanging inputs, first for two untimed seconds so that it is already
 * moving, then for 3000 fixed steps whose time and allocations are averaged.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Kit.Tests.Vehicles;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Bench.Figures;

/// <summary>What one car's fixed step costs on flat ground, its physics world included.</summary>
internal static class CarStepFigures
{
    public static int Run()
    {
        using var rig = new CarRig();
        var v = rig.AddCar(0, new Vector3(0f, 0.05f, 0f));
        rig.Race.Begin();
        rig.Drive(v, 0.3f, 0.6f, false, 2f);
        const int steps = 3000;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        // Drive takes a length of time, so the step count is multiplied by Vehicle.FixedStep; the
        // averages below divide by the same count.
        rig.Drive(v, 0.3f, 0.6f, false, steps * Vehicle.FixedStep);
        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"one car on flat ground: {clock.Elapsed.TotalMicroseconds / steps:F1} µs per fixed step (physics world included), {bytes / (double)steps:F1} bytes allocated per step");
        return 0;
    }
}
