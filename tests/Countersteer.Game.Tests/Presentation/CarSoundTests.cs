/*
 * Checks how CarSoundController maps engine revs, wheel slip and ground layer to two audio
 * sources. Car builds a vehicle with an engine source, a slip source and the controller, and the
 * tests then call UpdateSound or PlayBackfire by hand and read the sources back. xUnit makes a new
 * instance for each case, so the rig and both source fields start fresh, and the fields hold
 * nothing until Car has run.
 */
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Game.Content.Sounds;
using Countersteer.Game.Race.Presentation;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Presentation;

[Collection("Game statics")]
public sealed class CarSoundTests : IDisposable
{
    private const int Asphalt = 0;
    private const int Grass = 9; // braking ground in the settings file

    private readonly PresentationRig _rig = new();

    public void Dispose() => _rig.Dispose();
    private AudioSource _engine = null!;
    private AudioSource _slip = null!;

    private CarSoundController Car()
    {
        CarSoundController? sound = null;
        // Make keeps the object switched off until this lambda returns, so the controller has its
        // sources and clip before its own start-up handlers run.
        _rig.Make("Car", car =>
        {
            car.AddComponent<Vehicle>().CarConfig = new CarConfig { MaxRPM = 8000f };
            _engine = Source(car, "Engine", CarSounds.Engine);
            // The engine has to sound without any UpdateSound call, which the backfire test relies
            // on.
            _engine.PlayOnStart = true;
            _slip = Source(car, "Slip", null);
            sound = car.AddComponent<CarSoundController>();
            sound.EngineSource = _engine;
            sound.SlipSource = _slip;
            sound.EngineBackFireClip = CarSounds.Backfire;
        });
        return sound!;
    }

    private AudioSource Source(SceneObject car, string name, AudioClip? clip)
    {
        var source = _rig.Scene.CreateObject(name, car).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        return source;
    }

    /// <summary>
    /// Engine pitch is 0.5 + rpm ÷ 8000, so 800 gives 0.6. Slip volume is half the slip, at most 1,
    /// and slip pitch is the slip held between 0.75 and 1: a slip of 0.9 gives volume 0.45 and
    /// pitch 0.9, while 2.4 gives 1 for both.
    /// </summary>
    [Theory]
    [InlineData(800f, 0.1f, Asphalt, null, 0f, 0f, 0.6f)]
    [InlineData(4000f, 0.15f, Asphalt, null, 0f, 0f, 1.0f)] // exactly the threshold stops the sound
    [InlineData(8000f, 0.3f, Asphalt, "AsphaltSlip", 0.15f, 0.75f, 1.5f)]
    [InlineData(4000f, 0.9f, Asphalt, "AsphaltSlip", 0.45f, 0.9f, 1.0f)]
    [InlineData(4000f, 2.4f, Asphalt, "AsphaltSlip", 1f, 1f, 1.0f)]
    [InlineData(4000f, 0.5f, Grass, "GroundSlip", 0.25f, 0.75f, 1.0f)]
    [InlineData(4000f, 0.5f, -1, "AsphaltSlip", 0.25f, 0.75f, 1.0f)] // wheel in the air
    public void SlipAndEngineSoundFollowTheCar(float rpm, float slip, int layer, string? clip, float volume, float pitch, float enginePitch)
    {
        var sound = Car();
        // Sliding on grass first, so a stop or a change of clip shows.
        sound.UpdateSound(4000f, 0.6f, Grass);
        Assert.True(_slip.IsPlaying);

        sound.UpdateSound(rpm, slip, layer);

        Assert.Equal(enginePitch, _engine.Pitch, 4);
        Assert.Equal(clip is not null, _slip.IsPlaying);
        // A stopped source has no clip, volume or pitch worth comparing, so the zeros in those
        // rows are never read.
        if (clip is null) return;
        Assert.Equal(clip, _slip.Clip?.Name);
        Assert.Equal(volume, _slip.Volume, 4);
        Assert.Equal(pitch, _slip.Pitch, 4);
    }

    [Fact]
    public void ABackfirePopsOverTheRunningEngine()
    {
        var sound = Car();
        Assert.Equal(8000f, sound.MaxRPM);
        Assert.True(_engine.IsPlaying);

        sound.PlayBackfire();

        // The backfire is a second voice on the engine's own source, so both clips must be listed
        // together. Sorting the names makes the order in which the voices were started irrelevant.
        var playing = AudioSystem.Of(_rig.Runtime).Voices.Where(v => v.Source == _engine).Select(v => v.Clip.Name).Order();
        Assert.Equal(new[] { CarSounds.BackfireName, CarSounds.EngineName }, playing);
        Assert.Empty(_rig.Errors);
    }
}
