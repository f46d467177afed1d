using Countersteer.Engine.Audio;

// The m_ fields are filled from the settings file by the loader.
#pragma warning disable CS0649

namespace Countersteer.Kit.Settings;

/// <summary>The mixer snapshots, the tyre slip sounds and the collision sound of each layer.</summary>
public sealed class SoundSettings : SettingsAsset
{
    internal MixerSnapshot? m_StandartSnapshot;
    internal MixerSnapshot? m_PauseSnapshot;
    internal MixerSnapshot? m_MuteSnapshot;
    internal ResourceRef<AudioClip>? m_AsphaltSlip;
    internal ResourceRef<AudioClip>? m_GroundSlip;
    internal float m_CollisionSoundMultiplayer = 40f; // the settings file's key; read as CollisionSoundMultiplier
    internal List<Layer> m_Layers = new();
    internal List<ResourceRef<AudioClip>?> m_AudioClips = new();

    // Built on the first query and kept: the asset loads once per process, so this is the
    // process-wide table; keeping it on the record lets a test load another asset with its own.
    private Dictionary<int, AudioClip?>? _collisionsSounds;

    /// <summary>The normal mix.</summary>
    public MixerSnapshot? StandartSnapshot => m_StandartSnapshot;

    /// <summary>The mix while the game is paused.</summary>
    public MixerSnapshot? PauseSnapshot => m_PauseSnapshot;

    /// <summary>The mix while sound is muted.</summary>
    public MixerSnapshot? MuteSnapshot => m_MuteSnapshot;

    /// <summary>Tyre slip on ordinary ground.</summary>
    public AudioClip? AsphaltSlip => m_AsphaltSlip?.Value;

    /// <summary>Tyre slip on braking ground.</summary>
    public AudioClip? GroundSlip => m_GroundSlip?.Value;

    /// <summary>Collision speed, m/s, that plays a collision sound at full volume.</summary>
    public float CollisionSoundMultiplier => m_CollisionSoundMultiplayer;

    /// <summary>Layers that have a collision sound.</summary>
    public IReadOnlyList<Layer> Layers => m_Layers;

    /// <summary>The collision sound of the layer at the same index of <see cref="Layers"/>.</summary>
    public IReadOnlyList<ResourceRef<AudioClip>?> AudioClips => m_AudioClips;

    /// <summary>The collision sound of a layer, or null when the layer has none.</summary>
    public AudioClip? GetAudioClipCollision(int layer)
    {
        _collisionsSounds ??= BuildCollisionTable();
        return _collisionsSounds.GetValueOrDefault(layer);
    }

    private Dictionary<int, AudioClip?> BuildCollisionTable()
    {
        var table = new Dictionary<int, AudioClip?>();
        // A clip without a layer has no key; a layer without a clip has no sound.
        var count = Math.Min(m_AudioClips.Count, m_Layers.Count);
        if (m_AudioClips.Count != m_Layers.Count)
            KitContext.Log.ErrorFormat("Collision sounds: {0} layers but {1} clips; the extra ones are ignored", m_Layers.Count, m_AudioClips.Count);
        for (var i = 0; i < count; i++)
        {
            int key = m_Layers[i];
            if (table.ContainsKey(key))
            {
                KitContext.Log.ErrorFormat("Doble layer: {0}", key);
                continue;
            }
            table.Add(key, m_AudioClips[i]?.Value);
        }
        return table;
    }
}
