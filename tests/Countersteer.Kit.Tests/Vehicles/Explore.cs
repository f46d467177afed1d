/*
 * Measures each of the first three car presets and writes the figures to the test output. It
 * asserts nothing, so it fails only if something throws. The car settles for a second, its resting
 * height and wheel loads are printed, and then it drives at full throttle for 60 s while the
 * callback tracks the time to 100 and the top speed.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Countersteer.Kit.Tests.Vehicles;

[Collection("Kit statics")]
public sealed class Explore(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Figures(int index)
    {
        using var rig = new CarRig();
        var car = rig.AddCar(index, new Vector3(0f, 0.05f, 0f));
        rig.Seconds(1f);
        output.WriteLine($"rest y={car.Transform.Position.Y:F3} up={car.Transform.Up} loads={string.Join(",", car.Wheels.Select(w => w.Load.ToString("F0")))} len={car.Wheels[0].SuspensionLength:F3}");
        rig.Race.Begin();
        // -1 marks 100 as not reached yet, and is also what gets printed if the car never reaches
        // it.
        float t = 0, t100 = -1, vmax = 0;
        rig.Drive(car, 0f, 1f, false, 60f, () =>
        {
            t += 0.01f;
            if (t100 < 0 && car.SpeedInHour >= 100f) t100 = t;
            // The ground ends 2500 m ahead, which an average above 150 km/h covers within the 60
            // s. Speeds with the first wheel off the ground are left out, so a fall past the edge
            // does not count.
            if (car.Wheels[0].IsGrounded) vmax = MathF.Max(vmax, car.SpeedInHour);
            if (((int)MathF.Round(t * 100)) % 50 == 0 && t < 12 && false) output.WriteLine($"t={t:F1} v={car.SpeedInHour:F1} g={car.CurrentGear} rpm={car.EngineRPM:F0} slips={string.Join(",", car.Wheels.Select(w => w.SlipRatio.ToString("F2")))} loads={string.Join(",", car.Wheels.Select(w => w.Load.ToString("F0")))} x={car.Transform.Position.X:F3} ang={car.VelocityAngle:F1}");
        });
        output.WriteLine($"0-100 {t100:F2}s vmax {vmax:F1}");
    }
}
