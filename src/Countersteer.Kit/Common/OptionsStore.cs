using Countersteer.Engine.Audio;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Storage;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit;

/// <summary>The player's options in the preferences store: quality, controls, sound, AI opponents, camera.</summary>
public static class OptionsStore
{
    /// <summary>Seconds a change of the mix takes.</summary>
    public const float MixerTransitionSeconds = 0.5f;

    /// <summary>The mixer groups the effects volume sets (the engine's effects and the menus' clicks).</summary>
    public static readonly string[] EffectsGroups = { "Sfx", "UI" };

    /// <summary>The mixer group the music volume sets.</summary>
    public const string MusicGroup = "Music";

    private static Preferences Prefs => KitContext.Runtime.Preferences;

    private static DisplaySettings Display => DisplaySettings.Of(KitContext.Runtime);

    /// <summary>Raised after every write of <see cref="CurrentControl"/>, also of the same value.</summary>
    public static event Action<ControlType>? OnControlChanged;

    /// <summary>Raised after the quality level changed.</summary>
    public static event Action? OnQualityChanged;

    /// <summary>Drops every handler of the events above, as a fresh start has none (tests).</summary>
    public static void ClearHandlers()
    {
        OnControlChanged = null;
        OnQualityChanged = null;
    }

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

    /// <summary>Whether a single race shows the player's best race on its track with its car as a ghost (on until switched off).</summary>
    public static bool GhostCar
    {
        get => Prefs.GetInt(GhostCarKey, 1) == 1;
        set => Prefs.SetInt(GhostCarKey, value ? 1 : 0);
    }

    /// <summary>
    /// Whether steering by keys gets the counter-steer help in a slide (a stick never does). On until
    /// switched off: a keyboard player that reacts to the road banked from more grid slots with it.
    /// </summary>
    public static bool KeyCounterSteer
    {
        get => Prefs.GetInt(C.KeyCounterSteerPrefName, 1) == 1;
        set => Prefs.SetInt(C.KeyCounterSteerPrefName, value ? 1 : 0);
    }

    // Stored data: the spelling stays.
    private const string GhostCarKey = "GhostCar";

    /// <summary>The race camera preset.</summary>
    public static int ActiveCameraIndex
    {
        get => Prefs.GetInt(C.CameraIndexPrefName);
        set => Prefs.SetInt(C.CameraIndexPrefName, value);
    }

    /// <summary>The window size (1280×720 until chosen); a write stores it and asks the window for it.</summary>
    public static (int Width, int Height) ScreenSize
    {
        get => (Prefs.GetInt(C.ScreenWidthPrefName, 1280), Prefs.GetInt(C.ScreenHeightPrefName, 720));
        set
        {
            Prefs.SetInt(C.ScreenWidthPrefName, value.Width);
            Prefs.SetInt(C.ScreenHeightPrefName, value.Height);
            Display.SetSize(value.Width, value.Height);
        }
    }

    /// <summary>Whether the window is fullscreen (off until chosen).</summary>
    public static bool Fullscreen
    {
        get => Prefs.GetInt(C.FullscreenPrefName) == 1;
        set
        {
            Prefs.SetInt(C.FullscreenPrefName, value ? 1 : 0);
            Display.SetFullscreen(value);
        }
    }

    /// <summary>Whether frames wait for the display (on until switched off).</summary>
    public static bool VSync
    {
        get => Prefs.GetInt(C.VSyncPrefName, 1) == 1;
        set
        {
            Prefs.SetInt(C.VSyncPrefName, value ? 1 : 0);
            Display.SetVSync(value);
        }
    }

    /// <summary>The player's master volume, 0..1 (1 until chosen).</summary>
    public static float MasterVolume
    {
        get => ReadVolume(C.MasterVolumePrefName);
        set => WriteVolume(C.MasterVolumePrefName, value);
    }

    /// <summary>The player's music volume, 0..1.</summary>
    public static float MusicVolume
    {
        get => ReadVolume(C.MusicVolumePrefName);
        set => WriteVolume(C.MusicVolumePrefName, value);
    }

    /// <summary>The player's effects volume (cars, sounds of the menus), 0..1.</summary>
    public static float EffectsVolume
    {
        get => ReadVolume(C.EffectsVolumePrefName);
        set => WriteVolume(C.EffectsVolumePrefName, value);
    }

    /// <summary>Hands the stored volumes to the mixer as the player's levels.</summary>
    public static void ApplyVolumes()
    {
        var mixer = AudioSystem.Of(KitContext.Runtime).Mixer;
        mixer.SetPlayerLevel(mixer.Master, MasterVolume);
        if (mixer.FindGroup(MusicGroup) is { } music) mixer.SetPlayerLevel(music, MusicVolume);
        foreach (var name in EffectsGroups)
            if (mixer.FindGroup(name) is { } group) mixer.SetPlayerLevel(group, EffectsVolume);
    }

    /// <summary>Hands the stored window options to the display settings the backend applies.</summary>
    public static void ApplyDisplay()
    {
        var display = Display;
        var (width, height) = ScreenSize;
        display.SetSize(width, height);
        display.SetFullscreen(Fullscreen);
        display.SetVSync(VSync);
    }

    private static float ReadVolume(string key)
    {
        var v = Prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private static void WriteVolume(string key, float value)
    {
        Prefs.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
        ApplyVolumes();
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

    /// <summary>Applies the stored mix, volumes, window options and quality; the game calls it once, after its first scene has loaded.</summary>
    public static void ApplyStoredOptions()
    {
        UpdateAudioMixer();
        ApplyVolumes();
        ApplyDisplay();
        FullscreenShortcut.Ensure(KitContext.Runtime);
        CurrentQuality = CurrentQuality;
    }
}
