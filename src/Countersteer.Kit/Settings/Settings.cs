namespace Countersteer.Kit.Settings;

/// <summary>The root of the settings asset, named "Settings": one record of each kind of tuning.</summary>
public sealed class Settings : SettingsAsset
{
    internal GameSettings m_GameSettings = new();
    internal GraphicsSettings m_GraphicsSettings = new();
    internal LayerSettings m_LayerSettings = new();
    internal SoundSettings m_SoundSettings = new();
    internal ResourcesSettings m_ResourcesSettings = new();
    internal MultiplayerSettings m_MultiplayerSettings = new();

    /// <summary>Scenes, regimes, tracks and cars.</summary>
    public GameSettings GameSettings => m_GameSettings;

    /// <summary>Frame-rate targets and skid trail height.</summary>
    public GraphicsSettings GraphicsSettings => m_GraphicsSettings;

    /// <summary>Ground layers.</summary>
    public LayerSettings LayerSettings => m_LayerSettings;

    /// <summary>Mixer snapshots, slip and collision sounds.</summary>
    public SoundSettings SoundSettings => m_SoundSettings;

    /// <summary>Templates the UI instantiates.</summary>
    public ResourcesSettings ResourcesSettings => m_ResourcesSettings;

    /// <summary>Network race tuning.</summary>
    public MultiplayerSettings MultiplayerSettings => m_MultiplayerSettings;

    /// <summary>Every resource name the file refers to, for checking content against it.</summary>
    internal List<(string Where, IResourceRef Reference)> ResourceReferences { get; } = new();
}
