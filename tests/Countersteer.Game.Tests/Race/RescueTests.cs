using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Race;

[Collection("Game statics")]
public sealed class RescueTests
{
    /// <summary>
    /// The player's car, thrown off the track once the race runs, comes back by the key at once, or by
    /// itself after a wait with the throttle down; not while the handbrake holds it (parked on purpose).
    /// </summary>
    [Theory]
    [InlineData("tap", 0.2f, true)]
    [InlineData("tap within a frame", 0.2f, true)]
    [InlineData("held", 0.2f, true)]
    [InlineData("wedged", 4.5f, true)]
    [InlineData("wedged on the handbrake", 4.5f, false)]
    public void ACarOffTheRoadIsPutBackOnItsLastValidPoint(string how, float seconds, bool putBack)
    {
        var race = new RaceFixture(slots: 1);
        RaceFixture.LaunchSingleRace();
        OptionsStore.EnableAI = false;
        race.Load();
        Assert.True(race.Host.RunUntil(() => RaceControl.RaceIsStarted, 1000));
        var car = GameController.PlayerCar!;
        var (point, direction) = car.GetComponent<RaceProgress>()!.LastValidPlace();

        var wedged = new Vector3(0f, 2f, 0f); // the middle of the ring, far off the road
        car.Transform.Position = wedged;
        if (how.StartsWith("wedged", StringComparison.Ordinal)) car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Maths.PI); // on its roof
        race.Host.Step(10);
        Assert.Equal(wedged, car.Transform.Position);
        // Wedged means trying to drive on and getting nowhere: the throttle is held with the car on its roof.
        if (how == "wedged on the handbrake") race.Host.Press(Key.Space);
        switch (how)
        {
            case "tap": race.Host.Tap(Key.R); break;
            case "tap within a frame": race.Host.TapWithinFrame(Key.R); break;
            case "held": race.Host.Press(Key.R); break;
            default: race.Host.Press(Key.Up); break;
        }
        race.Host.RunSeconds(seconds);
        race.Host.Release(Key.Up);
        race.Host.Release(Key.R);
        race.Host.Release(Key.Space);

        var at = car.Transform.Position;
        if (!putBack)
        {
            Assert.Equal(wedged, at);
            return;
        }
        Assert.Equal(Vehicle.ResetHeight, at.Y, 0.01f);
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(point.X, point.Z)) < 0.5f, $"put back at {at}, expected near {point}");
        Assert.True(Vector3.Dot(car.Transform.Forward, direction) > 0.99f, "not facing along the track");
    }
}
