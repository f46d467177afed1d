using Countersteer.Engine;

// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>Templates the UI instantiates.</summary>
public sealed class ResourcesSettings : SettingsAsset
{
    internal ResourceRef<SceneObject>? m_SoundControllerInUI;
    internal ResourceRef<SceneObject>? m_LoadingScreenUI;
    internal ResourceRef<SceneObject>? m_MessageBox;

    /// <summary>The UI sound player's template.</summary>
    public SceneObject? SoundControllerInUI => m_SoundControllerInUI?.Value;

    /// <summary>The loading screen the scene loader shows.</summary>
    public SceneObject? LoadingScreenUI => m_LoadingScreenUI?.Value;

    /// <summary>The message box template.</summary>
    public SceneObject? MessageBox => m_MessageBox?.Value;
}
