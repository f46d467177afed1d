using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// The car's own sounds: the engine note follows the revs, the tyres squeal (or, on braking ground,
/// scrub) while a wheel slips, and the exhaust pops on each backfire at the limiter.
/// </summary>
public sealed class CarSoundController : Component
{
    /// <summary>Played once per backfire, over the engine.</summary>
    public AudioClip? EngineBackFireClip;

    /// <summary>Added to the engine pitch.</summary>
    public float PitchOffset = 0.5f;

    /// <summary>The engine sound (a loop).</summary>
    public AudioSource? EngineSource;

    /// <summary>The tyre slip sound (a loop).</summary>
    public AudioSource? SlipSource;

    /// <summary>Slip at or below which the slip sound is stopped.</summary>
    public float MinSlipSound = 0.15f;

    /// <summary>Slip that maps to the full slip level.</summary>
    public float MaxSlipForSound = 1f;

    [NotCloned] private SoundSettings? _sound;
    [NotCloned] private LayerSet _brakingGroundMask;

    /// <summary>The car's vehicle, taken on creation.</summary>
    public Vehicle? CarController { get; private set; }

    /// <summary>The engine's highest revs (the car's configuration).</summary>
    public float MaxRPM => CarController?.CarConfig.MaxRPM ?? 0f;

    /// <summary>The engine's revs now.</summary>
    public float EngineRPM => CarController?.EngineRPM ?? 0f;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        CarController = GetComponent<Vehicle>();
        if (CarController is not null) CarController.BackFireAction += PlayBackfire;
        if (KitContext.IsAttached)
        {
            _sound = SettingsAccess.SoundSettings;
            _brakingGroundMask = SettingsAccess.LayerSettings.BrakingGroundMask;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroying()
    {
        if (CarController is not null) CarController.BackFireAction -= PlayBackfire;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var car = CarController;
        if (car is null) return;
        var wheels = car.Wheels;
        var index = car.CurrentMaxSlipWheelIndex;
        var layer = index >= 0 && index < wheels.Count ? wheels[index].ContactLayer : -1;
        UpdateSound(car.EngineRPM, car.CurrentMaxSlip, layer);
    }

    /// <summary>Sets the engine pitch and the slip sound for engine revs, the largest wheel slip and the layer under that wheel.</summary>
    public void UpdateSound(float engineRpm, float maxSlip, int groundLayer)
    {
        if (EngineSource is not null) EngineSource.Pitch = engineRpm / MaxRPM + PitchOffset;
        if (SlipSource is null) return;
        if (maxSlip <= MinSlipSound)
        {
            SlipSource.Stop();
            return;
        }
        SlipSource.Clip = _brakingGroundMask.LayerInMask(groundLayer) ? _sound?.GroundSlip : _sound?.AsphaltSlip;
        if (!SlipSource.IsPlaying) SlipSource.Play();
        var s = maxSlip / MaxSlipForSound;
        SlipSource.Volume = s * 0.5f;
        SlipSource.Pitch = Math.Clamp(s, 0.75f, 1f);
    }

    /// <summary>Plays the backfire once on the engine source, over the engine sound.</summary>
    public void PlayBackfire() => EngineSource?.PlayOnce(EngineBackFireClip);
}
