using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Tests.Vehicles;

[Collection("Kit statics")]
public sealed class KeyCounterSteerTests
{
    private static readonly SteerAssist Tuning = SteerAssist.Default; // help 0.8 from 20 km/h

    /// <summary>Nothing slides, no key is held, the car crawls or is going backwards: the keys' steering stands.</summary>
    [Theory]
    [InlineData(-1f, -1f, 0f, 80f)]   // full lock into a bend with no slide
    [InlineData(-1f, -1f, 9f, 80f)]   // a slip under the threshold
    [InlineData(0.4f, 0f, 30f, 80f)]  // sliding, but no key held
    [InlineData(-1f, -1f, 30f, 15f)]  // sliding under the car's help speed
    [InlineData(-1f, -1f, 120f, 80f)] // sliding backwards
    public void TheKeysSteeringStandsWhenNothingSlides(float steer, float keys, float slip, float kmh) =>
        Assert.Equal(steer, KeyCounterSteer.Apply(steer, keys, slip, kmh, 35f, Tuning));

    /// <summary>In a slide with a key held, the steering moves part of the way towards the counter-steer, either side, more the wider the slide.</summary>
    [Fact]
    public void AHeldSlideIsEasedTowardsTheCounterSteer()
    {
        foreach (var side in new[] { 1f, -1f })
        {
            var needed = side * 40f * (1f - Tuning.HelpSteerPower) / 35f;
            var into = -side; // the key held into the bend, away from the counter-steer
            var mild = KeyCounterSteer.Apply(into, into, side * 15f, 80f, 35f, Tuning);
            var wide = KeyCounterSteer.Apply(into, into, side * 40f, 80f, 35f, Tuning);
            Assert.True(Math.Abs(mild - into) > 0f && Math.Abs(wide - into) > Math.Abs(mild - into), $"{mild} {wide}");
            Assert.Equal(into + (needed - into) * KeyCounterSteer.Share, wide, 4);
            // Never past the counter-steer, never past full lock.
            Assert.InRange(wide * side, into * side, needed * side);
        }
        Assert.InRange(KeyCounterSteer.Apply(1f, 1f, 85f, 200f, 10f, Tuning), -1f, 1f);
    }

    /// <summary>
    /// A key held through a long slide keeps its own share: the help is laid over the key's steering
    /// each frame, never fed back into it, so it does not creep on until it has taken the key's place.
    /// </summary>
    [Fact]
    public void AKeyHeldThroughASlideKeepsItsShareOfTheSteering()
    {
        using var rig = new CarRig();
        var car = rig.AddCar(0, new Vector3(0f, 0.5f, 0f));
        car.Body!.Kinematic = true; // the car keeps the slide the test gives it
        car.SceneObject.AddComponent<PlayerInput>();
        OptionsStore.KeyCounterSteer = true;
        rig.Race.Begin();
        car.SetReadouts(new Vector3(0f, 0f, 22f), 25f, 3000f, 2, 0.5f, 2); // a rear wheel slips most
        rig.Host.Press(Key.Left);
        rig.Seconds(1.5f);
        var once = KeyCounterSteer.Apply(-1f, -1f, 25f, car.SpeedInHour, car.CarConfig.MaxSteerAngle, car.Assist);
        Assert.True(once < -0.5f, $"{once}");
        Assert.Equal(once, car.Horizontal, 2);
    }
}
