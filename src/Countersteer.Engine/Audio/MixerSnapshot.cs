namespace Countersteer.Engine.Audio;

/// <summary>
/// A named mix: the volume (0..1) of some of the mixer's groups. Groups the snapshot does not name
/// keep the volume they have when it is applied.
/// </summary>
public sealed class MixerSnapshot
{
    private readonly Dictionary<string, float> _volumes;

    /// <summary>Creates a snapshot from group names and volumes.</summary>
    public MixerSnapshot(string name, IEnumerable<KeyValuePair<string, float>> volumes)
    {
        Name = name;
        _volumes = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (group, volume) in volumes) _volumes[group] = Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>The snapshot's asset name.</summary>
    public string Name { get; }

    /// <summary>The group volumes it sets.</summary>
    public IReadOnlyDictionary<string, float> Volumes => _volumes;

    /// <inheritdoc />
    public override string ToString() => Name;
}
