/*
 * Prints a trace of the second car preset pulling away at full throttle for 6 s, to be read by a
 * person; there are no assertions.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Countersteer.Kit.Tests.Vehicles;

[Collection("Kit statics")]
public sealed class Explore2(ITestOutputHelper output)
{
    [Fact]
    public void Car02Steps()
    {
        using var rig = new CarRig();
        var car = rig.AddCar(1, new Vector3(0f, 0.05f, 0f));
        rig.Seconds(1f);
        rig.Race.Begin();
        float t = 0;
        rig.Drive(car, 0f, 1f, false, 6f, () =>
        {
            t += 0.01f;
            var w = car.Wheels[2];
            // One line per 20 steps, or 0.2 s. Rounding absorbs the float error that builds up in
            // t. 0.33 is the wheel radius used by CarRig, so rim can be read against v to see
            // wheelspin.
            if (((int)MathF.Round(t * 100)) % 20 == 0) output.WriteLine($"t={t:F2} v={car.CurrentSpeed:F2} g={car.CurrentGear} rpm={car.EngineRPM:F0} om={w.AngularVelocity:F1} rim={w.AngularVelocity * 0.33f:F2} slip={w.SlipRatio:F2} load={w.Load:F0}");
        });
    }
}
