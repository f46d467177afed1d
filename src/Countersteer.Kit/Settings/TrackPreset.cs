using Countersteer.Engine;

// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>A track: its names, scene, laps, AI field and regime.</summary>
public sealed class TrackPreset : UnlockRule
{
    internal string? m_TrackName;
    internal ResourceRef<object>? m_TrackIcon;
    internal string? m_SceneName;
    internal ResourceRef<SceneObject>? m_GameController;
    internal int m_LapsCount = 1;
    internal int m_AIsCount = 3;
    internal RegimeSettings? m_RegimeSettings;

    /// <summary>Display name; also the "tn" room property.</summary>
    public string? TrackName => m_TrackName;

    /// <summary>The icon in track lists (the UI's image asset of that name).</summary>
    public object? TrackIcon => m_TrackIcon?.Value;

    /// <summary>The name of the icon asset (no lookup).</summary>
    public string? TrackIconName => m_TrackIcon?.Name;

    /// <summary>Scene of the track.</summary>
    public string? SceneName => m_SceneName;

    /// <summary>The track's race controller template.</summary>
    public SceneObject? GameController => m_GameController?.Value;

    /// <summary>Laps of a race here.</summary>
    public int LapsCount => m_LapsCount;

    /// <summary>AI opponents in a single race here.</summary>
    public int AIsCount => m_AIsCount;

    /// <summary>Regime of races here.</summary>
    public RegimeSettings? RegimeSettings => m_RegimeSettings;
}
