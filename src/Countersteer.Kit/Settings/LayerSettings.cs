// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>Which scene layers are which kind of ground.</summary>
public sealed class LayerSettings : SettingsAsset
{
    private int m_BrakingGroundMask;

    /// <summary>Layer mask of off-road ground: cars slow on it and its slip sound plays.</summary>
    public int BrakingGroundMask => m_BrakingGroundMask;
}
