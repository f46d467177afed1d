/*
 * Feeds made-up read-outs to the player's car through CarReadouts and checks what the HUD shows
 * after a counted number of frames. The speed and gear texts refresh on every fourth frame, so
 * their test first finds the refresh frame and counts on from there. The needle and the tachometer
 * fill follow on the very next frame.
 */
using System.Numerics;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Tests.Raceview;

[Collection("Game statics")]
public sealed class CarStateUITests
{
    [Theory]
    [InlineData(0f, "000")]
    [InlineData(2.5f, "009")] // 9 km/h
    [InlineData(1.25f, "004")] // 4.5 km/h: ties go to the even number
    [InlineData(3.75f, "014")] // 13.5 km/h
    [InlineData(342.8f, "1234")] // no upper padding limit
    public void TheSpeedShowsWholeKilometresPerHourInThreeDigitsOnEveryFourthFrame(float metresPerSecond, string expected)
    {
        var rig = new RaceViewRig().Load();
        var hud = rig.Find<CarStateUI>();
        var car = GameController.PlayerCar!;
        var speed = hud.SpeedText!;
        var gear = hud.CurrentGearText!;
        rig.Host.Step(4);
        Assert.Equal("000", speed.Text);

        CarReadouts.Set(car, new Vector3(0f, 0f, metresPerSecond), gear: 3);
        // The refresh can fall on any of the next four frames. Stopping on the one where the gear
        // changes aligns the test with the cycle, so that the three skipped frames below can be
        // counted exactly.
        var changedAfter = 0;
        for (var frame = 1; frame <= 4 && changedAfter == 0; frame++)
        {
            rig.Host.Step();
            if (gear.Text == "3") changedAfter = frame;
        }
        Assert.InRange(changedAfter, 1, 4);
        Assert.Equal(expected, speed.Text);
        CarReadouts.Set(car, Vector3.Zero, gear: 4);
        rig.Host.Step(3);
        Assert.Equal("3", gear.Text); // three frames skipped
        rig.Host.Step();
        Assert.Equal("4", gear.Text);
        Assert.Equal("000", speed.Text);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -157.5f)]
    [InlineData(1.2f, -378f)] // beyond the maximum the needle goes on turning
    public void TheNeedleTurnsAboutTheScreenAxisWithRpmOverMaximumEveryFrame(float ofMax, float degrees)
    {
        var rig = new RaceViewRig().Load();
        var hud = rig.Find<CarStateUI>();
        var car = GameController.PlayerCar!;
        CarReadouts.Set(car, Vector3.Zero, rpm: ofMax * car.CarConfig.MaxRPM);
        rig.Host.Step();

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Maths.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // needle turns -315 degrees at maximum rpm, so a ratio of 1.2 gives -378, which looks like
        // -18 and differs clearly from a needle stopped at -315.
        Assert.True(Maths.Abs(Quaternion.Dot(expected, hud.TahometerArrow!.Transform.Rotation)) > 0.9999f);
        Assert.Equal(Maths.Min(ofMax, 1f), hud.TachometerFill!.Fill, 3);
    }
}
