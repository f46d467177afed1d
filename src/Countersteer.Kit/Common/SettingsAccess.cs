using Countersteer.Engine;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit;

/// <summary>The settings asset, loaded from the resources on first access and kept for the process.</summary>
public static class SettingsAccess
{
    private static Settings.Settings? _settings;
    private static Runtime? _loadedFor;

    /// <summary>Metres per second to kilometres per hour.</summary>
    public static float SpeedInHourMultiplier => C.KPHMult;

    /// <summary>The root of the settings asset.</summary>
    public static Settings.Settings Settings
    {
        get
        {
            var runtime = KitContext.Runtime;
            if (_settings is not null && ReferenceEquals(_loadedFor, runtime)) return _settings;
            // Without the asset the game carries on with the defaults of every record.
            _settings = runtime.Resources.Load<Settings.Settings>(SettingsLoader.AssetName) ?? new Settings.Settings();
            _loadedFor = runtime;
            return _settings;
        }
    }

    /// <summary>Scenes, regimes, tracks and cars.</summary>
    public static GameSettings GameSettings => Settings.GameSettings;

    /// <summary>Frame-rate targets and skid trail height.</summary>
    public static GraphicsSettings GraphicsSettings => Settings.GraphicsSettings;

    /// <summary>Ground layers.</summary>
    public static LayerSettings LayerSettings => Settings.LayerSettings;

    /// <summary>Mixer snapshots, slip and collision sounds.</summary>
    public static SoundSettings SoundSettings => Settings.SoundSettings;

    /// <summary>Templates the UI instantiates.</summary>
    public static ResourcesSettings ResourcesSettings => Settings.ResourcesSettings;

    /// <summary>Network race tuning.</summary>
    public static MultiplayerSettings MultiplayerSettings => Settings.MultiplayerSettings;

    /// <summary>Drops the cached asset, so the next access loads it again.</summary>
    public static void Forget()
    {
        _settings = null;
        _loadedFor = null;
    }
}
