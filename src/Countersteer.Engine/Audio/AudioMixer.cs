namespace Countersteer.Engine.Audio;

/// <summary>
/// The output groups and their volumes. A transition to a snapshot moves each named group from
/// its volume of the moment to the snapshot's, linearly over real time, so it runs on while the
/// game is paused (time scale 0).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The name of the group every other group feeds.</summary>
    public const string MasterName = "Master";

    private readonly GameTime _time;
    private readonly List<MixerGroup> _groups = new();
    private readonly Dictionary<string, MixerGroup> _byName = new(StringComparer.Ordinal);
    private readonly List<float> _from = new();
    private readonly List<float> _to = new();
    private readonly List<float> _playerLevels = new();
    private double _transitionStart;
    private float _transitionSeconds;

    /// <summary>Creates a mixer on a clock with the master group and the given child groups.</summary>
    public AudioMixer(GameTime time, params string[] groups)
    {
        _time = time;
        Master = AddGroup(MasterName, null);
        foreach (var name in groups) AddGroup(name);
    }

    /// <summary>The group every other group feeds.</summary>
    public MixerGroup Master { get; }

    /// <summary>Every group, the master first.</summary>
    public IReadOnlyList<MixerGroup> Groups => _groups;

    /// <summary>The snapshot of the latest transition, or null before the first.</summary>
    public MixerSnapshot? CurrentSnapshot { get; private set; }

    /// <summary>Whether a transition is still under way.</summary>
    public bool IsTransitioning => Progress() < 1f;

    /// <summary>Adds a group (under the master unless a parent is given); an existing name returns that group.</summary>
    public MixerGroup AddGroup(string name, MixerGroup? parent)
    {
        if (_byName.TryGetValue(name, out var existing)) return existing;
        var group = new MixerGroup(name, parent, _groups.Count);
        _groups.Add(group);
        _byName.Add(name, group);
        _from.Add(1f);
        _to.Add(1f);
        _playerLevels.Add(1f);
        return group;
    }

    /// <summary>Adds a group under the master.</summary>
    public MixerGroup AddGroup(string name) => AddGroup(name, Master);

    /// <summary>The group with this name, or null.</summary>
    public MixerGroup? FindGroup(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The group's own volume now (0..1), mid-transition included.</summary>
    public float GetVolume(MixerGroup group)
    {
        var t = Progress();
        var i = group.Index;
        return _from[i] + (_to[i] - _from[i]) * t;
    }

    /// <summary>
    /// The group's volume now times that of every group it feeds, each times its player's level.
    /// </summary>
    public float GetEffectiveVolume(MixerGroup group)
    {
        var volume = 1f;
        for (var g = group; g is not null; g = g.Parent) volume *= GetVolume(g) * _playerLevels[g.Index];
        return volume;
    }

    /// <summary>The player's own level for the group (0..1, 1 until set).</summary>
    public float GetPlayerLevel(MixerGroup group) => _playerLevels[group.Index];

    /// <summary>
    /// Sets the player's own level for the group (clamped to 0..1). It multiplies the snapshot
    /// volumes instead of replacing them, so the pause and mute mixes still apply on top.
    /// </summary>
    public void SetPlayerLevel(MixerGroup group, float level) =>
        _playerLevels[group.Index] = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 1f;

    /// <summary>Sets one group's volume at once (ending a transition for that group).</summary>
    public void SetVolume(MixerGroup group, float volume)
    {
        var v = Math.Clamp(volume, 0f, 1f);
        _from[group.Index] = v;
        _to[group.Index] = v;
    }

    /// <summary>Moves the named groups to the snapshot's volumes over <paramref name="seconds"/> of real time (0: at once).</summary>
    public void TransitionTo(MixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // Start from where the mix is now, so a transition that interrupts another has no jump.
        var t = Progress();
        for (var i = 0; i < _groups.Count; i++)
        {
            var current = _from[i] + (_to[i] - _from[i]) * t;
            _from[i] = current;
            _to[i] = snapshot.Volumes.TryGetValue(_groups[i].Name, out var v) ? v : current;
        }
        _transitionStart = _time.RealNow;
        _transitionSeconds = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        CurrentSnapshot = snapshot;
    }

    private float Progress()
    {
        if (_transitionSeconds <= 0f) return 1f;
        var t = (_time.RealNow - _transitionStart) / _transitionSeconds;
        // A hair of tolerance: frame lengths summed in floating point should still arrive.
        return t >= 1.0 - 1e-6 ? 1f : (float)Math.Max(t, 0.0);
    }
}
