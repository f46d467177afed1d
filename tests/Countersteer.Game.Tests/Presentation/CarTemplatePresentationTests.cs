/*
 * Drives the real car template on a flat ground in a headless scene and checks what the player
 * would see and hear. Spawn builds the ground and the car, the tests set the controls with
 * UpdateControls, and the rig's host then steps frames while the tests sample the tilt, sound and
 * effects components. Disposing the rig after a test unloads its scene, which releases the static
 * option events.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Physics;
using Countersteer.Game.Content.Sounds;
using Countersteer.Game.Race.Presentation;
using Countersteer.Kit;
using Countersteer.Kit.Effects;
using Countersteer.Kit.Vehicles;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Presentation;

/// <summary>
/// Quality is a process-wide static, so these tests must not run in parallel with others that touch
/// it; xunit runs the tests of one collection one after another.
/// </summary>
[Collection("Game statics")]
public sealed class CarTemplatePresentationTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// One frame lasts one vehicle step, so a loop over frames samples the car once per step of
    /// driving.
    /// </summary>
    private readonly PresentationRig _rig = new(frameTime: Vehicle.FixedStep);

    public void Dispose() => _rig.Dispose();

    private Vehicle Spawn(Vector3 at)
    {
        var ground = _rig.Scene.CreateObject("Ground");
        // The box is 1 m high and centred at -0.5, which puts its top at y = 0, just under the
        // car's spawn height of 0.15.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<CuboidCollider>().Size = new Vector3(400f, 1f, 400f);
        var car = _rig.Runtime.Instantiate(_rig.Runtime.Resources.Load<SceneObject>("Car01Vehicle")!, null, at);
        car.AddComponent<AudioListener>();
        return car.GetComponent<Vehicle>()!;
    }

    [Fact]
    public void ADriftingTemplateCarRollsItsBodySquealsLeavesMarksAndSmokeAndItsShadowFollowsTheQuality()
    {
        // Set before the spawn, because the blob shadow is expected to be on from the start at
        // quality 0.
        OptionsStore.CurrentQuality = 0;
        var car = Spawn(new Vector3(0f, 0.15f, 0f));
        var obj = car.SceneObject;
        var tilt = obj.GetComponent<BodyTilt>()!;
        var sound = obj.GetComponent<CarSoundController>()!;
        var effects = obj.GetComponent<CarEffects>()!;
        Assert.Same(obj.Transform.FindChild("Body"), tilt.Body);
        Assert.Same(car, sound.CarController);
        Assert.True(sound.EngineSource!.Transform.IsChildOf(obj.Transform) && sound.SlipSource!.Transform.IsChildOf(obj.Transform));
        Assert.True(effects.CollisionSource!.Transform.IsChildOf(obj.Transform));
        Assert.Same(SkidMarks.For(_rig.Scene), effects.Marks);
        var shadow = obj.FindChild("BlobShadow")!;
        Assert.True(shadow.ActiveSelf);
        _rig.Host.Step();
        Assert.True(sound.EngineSource.IsPlaying);
        Assert.Equal(CarSounds.EngineName, sound.EngineSource.Clip?.Name);

        car.UpdateControls(0f, 1f, false);
        // The car needs speed first: without this run-up the handbrake turn would not give a slide
        // to measure.
        _rig.Host.RunSeconds(5f);
        var (maxRoll, squealFrames, maxPuffs) = (0f, 0, 0);
        var lights = obj.GetComponent<Countersteer.Game.Content.Cars.BrakeLights>()!;
        Assert.False(lights.Lit);
        car.UpdateControls(1f, 0.6f, true);
        _rig.Host.Step();
        Assert.True(lights.Lit, "the handbrake lights the brake lights");
        var allocated = 0L;
        for (var i = 0; i < 150; i++)
        {
            if (i == 30) car.UpdateControls(1f, 1f, false); // the handbrake threw it; power holds the slide
            var before = GC.GetAllocatedBytesForCurrentThread();
            _rig.Host.Step();
            // The first 50 frames are left out as warm-up, so the sum covers frames 50 to 149, the
            // 100 frames the report divides by.
            if (i >= 50) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            maxRoll = Maths.Max(maxRoll, Maths.Abs(tilt.Angle));
            if (sound.SlipSource.IsPlaying && sound.SlipSource.Clip?.Name == CarSounds.AsphaltSlipName) squealFrames++;
            maxPuffs = Math.Max(maxPuffs, effects.LiveSmokePuffs);
        }
        output.WriteLine($"after the throw: {car.SpeedInHour:F0} km/h at {car.VelocityAngle:F0}°; largest roll {maxRoll:F1}°, squeal on {squealFrames} of 150 frames, {effects.Marks!.SegmentCount} mark segments, up to {maxPuffs} puffs; {allocated / 100.0:F1} bytes a frame over the last 100");
        Assert.InRange(maxRoll, 2f, tilt.MaxAngle);
        Assert.True(squealFrames > 20);
        Assert.True(effects.Marks.SegmentCount > 10);
        Assert.InRange(maxPuffs, 1, effects.SmokePuffs);
        Assert.False(lights.Lit, "under power alone the brake lights are off");

        // No frame is stepped between these changes and the checks, so the shadow has to follow
        // the option at once.
        OptionsStore.CurrentQuality = 2;
        Assert.False(shadow.ActiveSelf);
        OptionsStore.CurrentQuality = 0;
        Assert.True(shadow.ActiveSelf);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void ATemplateCarDrivenIntoABarrierPlaysTheBarrierThump()
    {
        var car = Spawn(new Vector3(0f, 0.15f, 0f));
        var wall = _rig.Scene.CreateObject("Barrier");
        wall.Layer = 10; // barriers, in the settings' collision sound list
        // The wall is 2 m high and stands on the ground; being 1 m thick, its near face is at z =
        // 29.5, straight ahead of the unsteered car.
        wall.Transform.Position = new Vector3(0f, 1f, 30f);
        wall.AddComponent<CuboidCollider>().Size = new Vector3(20f, 2f, 1f);
        var effects = car.GetComponent<CarEffects>()!;

        car.UpdateControls(0f, 1f, false);
        var heard = _rig.Host.RunUntil(() => AudioSystem.Of(_rig.Runtime).Voices.Any(v => v.Clip.Name == CarSounds.HitBarrierName), 600);

        output.WriteLine($"hit at volume {effects.LastCollisionVolume:F2}, {effects.LiveSparks} sparks in the air");
        Assert.True(heard);
        Assert.InRange(effects.LastCollisionVolume, 0.05f, 1f);
        Assert.True(effects.LiveSparks > 0, "a hit on a barrier throws sparks");
        // Sparks are short-lived, so a second after the hit none may be left.
        _rig.Host.RunSeconds(1f);
        Assert.Equal(0, effects.LiveSparks);
    }
}
