// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>The game's scenes, regimes, tracks and cars.</summary>
public sealed class GameSettings : SettingsAsset
{
    internal string m_MainMenuSceneName = "MainMenuScene";
    internal RegimeSettings? m_DefaultRegimeSettings;
    internal DriftRegimeSettings? m_DriftRegimeSettings;
    internal List<TrackPreset> m_Tracks = new();
    internal List<CarPreset> m_Cars = new();

    /// <summary>Scene of the main menu, loaded when a race is left.</summary>
    public string MainMenuSceneName => m_MainMenuSceneName;

    /// <summary>Regime of a race scene opened without launch parameters.</summary>
    public RegimeSettings? DefaultRegimeSettings => m_DefaultRegimeSettings;

    /// <summary>The drift scoring every car's drift statistics use, whatever the track's regime.</summary>
    public DriftRegimeSettings? DriftRegimeSettings => m_DriftRegimeSettings;

    /// <summary>All tracks in menu order; the first is a new room's default.</summary>
    public IReadOnlyList<TrackPreset> Tracks => m_Tracks;

    /// <summary>All cars in garage order; the first is the default car.</summary>
    public IReadOnlyList<CarPreset> Cars => m_Cars;
}
