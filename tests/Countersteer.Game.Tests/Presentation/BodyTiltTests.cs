/*
 * Checks how BodyTilt turns speed and drift angle into a roll of the car body. Each row builds a
 * car with a separate body object in a PresentationRig, calls Tilt directly without stepping a
 * frame, then compares the reported angle and the body's local rotation. The collection attribute
 * keeps these cases from running in parallel with the other classes that use the game's static
 * state.
 */
using System.Numerics;
using Countersteer.Kit.Settings;
using Countersteer.Engine;
using Countersteer.Game.Race.Presentation;

namespace Countersteer.Game.Tests.Presentation;

[Collection("Game statics")]
public sealed class BodyTiltTests
{
    /// <summary>
    /// The 89° row fixes the order of steps: 89 × 0.2 is 17.8, beyond the cap of 10, yet the result
    /// is 17.8 × 10 ÷ 60, so the cap comes after the speed scaling.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, -4f)] // -40 × 0.2 × 30 ÷ 60
    [InlineData(60f, 40f, -8f)]
    [InlineData(100f, -30f, 6f)]
    [InlineData(100f, 70f, -10f)] // capped
    [InlineData(100f, -70f, 10f)]
    [InlineData(10f, 89f, -2.96667f)] // still forwards
    [InlineData(10f, 90f, -6f)] // exactly sideways is backwards: wrap(270) = -90, × 0.4, × 10 ÷ 60
    [InlineData(10f, -90f, 6f)]
    [InlineData(30f, 170f, -2f)] // backwards 10° off straight: wrap(350) = -10, × 0.4, × 0.5
    [InlineData(30f, -180f, 0f)]
    [InlineData(3.5f, 40f, 0f)] // under 1 m/s the body is level
    public void TheBodyRollsWithTheDriftAngleScaledBySpeedAndCapped(float kmh, float velocityAngle, float expected)
    {
        using var rig = new PresentationRig();
        Transform? body = null;
        BodyTilt? tilt = null;
        rig.Make("Car", car =>
        {
            tilt = car.AddComponent<BodyTilt>();
            body = rig.Scene.CreateObject("Body", car).Transform;
            // A rotation left over from before must be replaced, not added to.
            body.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), 0.7f);
            tilt.Body = body;
        });

        tilt!.Tilt(kmh / C.KPHMult, velocityAngle);

        Assert.Equal(expected, tilt.Angle, 3);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, expected * MathUtil.RadiansPerDegree);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(Maths.Abs(Quaternion.Dot(want, body!.LocalRotation)) > 0.99999f, $"{body.LocalRotation} is not a roll of {expected}°");
    }
}
