using Countersteer.Kit.Vehicles;

namespace Countersteer.Kit.Tests.Vehicles;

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
}
