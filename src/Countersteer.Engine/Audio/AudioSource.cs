namespace Countersteer.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (play, pause, stop, loop) plus up to
/// <see cref="MaxOneShots"/> one-shots over it. Playback runs on real time times the pitch, so the
/// game's time scale does not slow it. Only an active and enabled source sounds; deactivating it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How many one-shots can sound at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    /// <summary>The priority of a source nobody set one for.</summary>
    public const int DefaultPriority = 128;

    /// <summary>The output group of a source nobody routed.</summary>
    public const string DefaultGroup = "Sfx";

    private static long _nextVoiceId;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private int _priority = DefaultPriority;
    private string _group = DefaultGroup;

    [NotCloned] private Slot _main;
    [NotCloned] private readonly Slot[] _shots = new Slot[MaxOneShots];
    [NotCloned] private double _lastAdvance;
    [NotCloned] private bool _paused;
    [NotCloned] private MixerGroup? _mixerGroup;
    [NotCloned] internal AudioSystem? System;
    [NotCloned] internal int SystemSlot = -1;

    /// <summary>Starts the clip as soon as the source becomes active.</summary>
    public bool PlayOnStart;

    /// <summary>Whether the sound comes from the object's place (distance fade and pan) or plays flat.</summary>
    public bool Spatial;

    /// <summary>Distance in metres up to which a spatial source is heard at full volume.</summary>
    public float NearDistance = 5f;

    /// <summary>Distance in metres from which a spatial source is silent; the volume falls linearly between.</summary>
    public float FarDistance = 150f;

    /// <summary>The main clip. Changing it stops the main clip; setting the same one changes nothing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _main = default;
        }
    }

    /// <summary>Volume 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0..4 (1: as recorded); higher is faster and higher-pitched.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            // What played so far played at the old pitch.
            Advance();
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
        }
    }

    /// <summary>Whether the main clip starts over at its end.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _main.Loop = value;
        }
    }

    /// <summary>0 is the most important; when too many voices play, the highest numbers are dropped first.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>The mixer group the source plays through ("Sfx", "UI", "Music", …).</summary>
    public string Group
    {
        get => _group;
        set
        {
            _group = value;
            _mixerGroup = null;
        }
    }

    /// <summary>Whether the main clip or any one-shot is sounding (a paused source is not).</summary>
    public bool IsPlaying
    {
        get
        {
            Advance();
            if (_paused) return false;
            if (_main.Id != 0) return true;
            foreach (ref readonly var shot in _shots.AsSpan())
                if (shot.Id != 0) return true;
            return false;
        }
    }

    /// <summary>Whether <see cref="Pause"/> holds the source.</summary>
    public bool IsPaused => _paused;

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float Position
    {
        get
        {
            Advance();
            return (float)_main.Position;
        }
        set
        {
            Advance();
            if (_main.Id != 0 && _clip is not null) _main.Position = Math.Clamp(value, 0f, _clip.Length);
        }
    }

    /// <summary>Starts the main clip from its beginning.</summary>
    public void Play()
    {
        if (!CanSound() || _clip is null) return;
        Advance();
        _main = new Slot(NewVoiceId(), _clip, 1f, _loop);
        _paused = false;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanSound()) return;
        Advance();
        var slot = 0;
        for (var i = 0; i < _shots.Length; i++)
        {
            if (_shots[i].Id == 0)
            {
                slot = i;
                break;
            }
            if (_shots[i].Id < _shots[slot].Id) slot = i;
        }
        _shots[slot] = new Slot(NewVoiceId(), clip, Math.Clamp(volumeScale, 0f, 1f), loop: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _main = default;
        Array.Clear(_shots);
        _paused = false;
    }

    /// <summary>Holds playback where it is.</summary>
    public void Pause()
    {
        Advance();
        _paused = true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void Resume()
    {
        Advance();
        _paused = false;
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        _lastAdvance = Time.RealNow;
        AudioSystem.Of(Runtime).Add(this);
        if (PlayOnStart) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        Stop();
        System?.Remove(this);
    }

    /// <summary>Brings playback up to the clock: every voice moves on by the real time since the last look.</summary>
    internal void Advance()
    {
        var runtime = RuntimeOrNull;
        if (runtime is null) return;
        var now = runtime.Time.RealNow;
        var step = (now - _lastAdvance) * _pitch;
        _lastAdvance = now;
        if (_paused || step <= 0) return;
        _main.Advance(step);
        for (var i = 0; i < _shots.Length; i++) _shots[i].Advance(step);
    }

    /// <summary>Adds this source's voices, with their mixed volume and pan, to the frame's list.</summary>
    internal void CollectVoices(List<Voice> into, AudioMixer mixer, float gain, float pan)
    {
        Advance();
        if (_paused) return;
        _mixerGroup ??= ResolveGroup(mixer);
        var volume = _volume * gain * mixer.GetEffectiveVolume(_mixerGroup);
        if (volume <= 0f) return; // inaudible voices take no output slot
        if (_main.Id != 0) into.Add(_main.ToVoice(this, volume, _pitch, pan, _priority));
        foreach (ref readonly var shot in _shots.AsSpan())
            if (shot.Id != 0) into.Add(shot.ToVoice(this, volume, _pitch, pan, _priority));
    }

    private MixerGroup ResolveGroup(AudioMixer mixer)
    {
        var group = mixer.FindGroup(_group);
        if (group is not null) return group;
        Log.Warning($"Audio source '{Name}' plays through unknown mixer group '{_group}'; using {AudioMixer.MasterName}");
        return mixer.Master;
    }

    private bool CanSound()
    {
        if (IsActiveAndEnabled) return true;
        RuntimeOrNull?.Log.Warning($"Audio source '{Name}' cannot play while it is inactive or disabled");
        return false;
    }

    private static long NewVoiceId() => Interlocked.Increment(ref _nextVoiceId);

    /// <summary>One playing clip of the source; Id 0 means the slot is idle.</summary>
    private struct Slot
    {
        public long Id;
        public AudioClip? Clip;
        public double Position;
        public float VolumeScale;
        public bool Loop;

        public Slot(long id, AudioClip clip, float volumeScale, bool loop)
        {
            Id = id;
            Clip = clip;
            Position = 0;
            VolumeScale = volumeScale;
            Loop = loop;
        }

        public void Advance(double seconds)
        {
            if (Id == 0 || Clip is null) return;
            Position += seconds;
            double length = Clip.Length;
            if (Position < length) return;
            if (Loop && length > 0) Position %= length;
            else this = default;
        }

        public readonly Voice ToVoice(AudioSource source, float volume, float pitch, float pan, int priority) =>
            new(Id, source, Clip!, (float)Position, volume * VolumeScale, pitch, pan, Loop, priority);
    }
}
