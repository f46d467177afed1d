// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

using Countersteer.Engine;

namespace Countersteer.Kit.Settings;

/// <summary>Which scene layers are which kind of ground.</summary>
public sealed class LayerSettings : SettingsAsset
{
    internal LayerSet m_BrakingGroundMask;

    /// <summary>The off-road ground layers: cars slow on them and their slip sound plays (a whole number of bits in the file).</summary>
    public LayerSet BrakingGroundMask => m_BrakingGroundMask;
}
