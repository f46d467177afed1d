using Countersteer.Engine.Audio;
using Countersteer.Engine.Storage;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit;

/// <summary>The player's options in the preferences store: quality, controls, sound, AI opponents, camera.</summary>
public static class OptionsStore
{
    /// <summary>Seconds a change of the mix takes.</summary>
    public const float MixerTransitionSeconds = 0.5f;

    private static Preferences Prefs => KitContext.Runtime.Preferences;

    /// <summary>Raised after every write of <see cref="CurrentControl"/>, also of the same value.</summary>
    public static event Action<ControlType>? OnControlChanged;

    /// <summary>Raised after the quality level changed.</summary>
    public static event Action? OnQualityChanged;

    /// <summary>
    /// The quality level (the engine's current one until stored). A write switches and stores a new
    /// level, and always sets the frame-rate target and the shader detail limit (100 × level + 200).
    /// </summary>
    public static int CurrentQuality
    {
        get => Prefs.GetInt(C.QualityPrefName, KitContext.Runtime.Quality.Level);
        set
        {
            var quality = KitContext.Runtime.Quality;
            if (quality.Level != value)
            {
                quality.Level = value;
                Prefs.SetInt(C.QualityPrefName, value);
                OnQualityChanged?.Invoke();
            }
            quality.TargetFrameRate = SettingsAccess.GraphicsSettings.TargetFPS;
            quality.MaxShaderDetail = 100 * value + 200;
        }
    }

    /// <summary>The on-screen control type; every write notifies.</summary>
    public static ControlType CurrentControl
    {
        get => (ControlType)Prefs.GetInt(C.ControlPrefName, (int)ControlType.Arrows);
        set
        {
            Prefs.SetInt(C.ControlPrefName, (int)value);
            OnControlChanged?.Invoke(value);
        }
    }

    /// <summary>Whether sound is muted; a write moves the mix to match.</summary>
    public static bool SoundIsMute
    {
        get => Prefs.GetInt(C.MutePrefName) == 1;
        set
        {
            Prefs.SetInt(C.MutePrefName, value ? 1 : 0);
            UpdateAudioMixer();
        }
    }

    /// <summary>Whether single races have AI opponents (on until switched off).</summary>
    public static bool EnableAI
    {
        get => Prefs.GetInt(C.EnableAIName, 1) == 1;
        set => Prefs.SetInt(C.EnableAIName, value ? 1 : 0);
    }

    /// <summary>The race camera preset.</summary>
    public static int ActiveCameraIndex
    {
        get => Prefs.GetInt(C.CameraIndexPrefName);
        set => Prefs.SetInt(C.CameraIndexPrefName, value);
    }

    /// <summary>Moves the mix to the mute snapshot when muted, else the pause one when time stands still, else the standard one.</summary>
    public static void UpdateAudioMixer()
    {
        var runtime = KitContext.Runtime;
        var sound = SettingsAccess.SoundSettings;
        var snapshot = SoundIsMute ? sound.MuteSnapshot
            : RaceControl.InPause(runtime) ? sound.PauseSnapshot
            : sound.StandartSnapshot;
        if (snapshot is null)
        {
            runtime.Log.Error("Sound settings lack the mixer snapshot for this state; the mix is unchanged");
            return;
        }
        AudioSystem.Of(runtime).Mixer.TransitionTo(snapshot, MixerTransitionSeconds);
    }

    /// <summary>Applies the stored mix and quality; the game calls it once, after its first scene has loaded.</summary>
    public static void ApplyStoredOptions()
    {
        UpdateAudioMixer();
        CurrentQuality = CurrentQuality;
    }
}
