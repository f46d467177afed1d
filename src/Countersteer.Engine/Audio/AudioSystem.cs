namespace Countersteer.Engine.Audio;

/// <summary>
/// The runtime's audio model: the active sources, the listener, the mixer, and each frame the list of
/// voices that should be heard. A backend reads <see cref="Voices"/> (or lets <see cref="Present"/>
/// hand them to its <see cref="IAudioOutput"/>) after the frame; nothing here touches a device, so
/// headless runs compute the same voices and stay silent.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>How many voices sound at once unless set otherwise.</summary>
    public const int DefaultMaxVoices = 32;

    private static readonly Comparison<Voice> ByImportance = static (a, b) =>
        a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : a.Id.CompareTo(b.Id);

    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<Voice> _voices = new();
    private int _maxVoices = DefaultMaxVoices;

    private AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        Mixer = new AudioMixer(runtime.Time, "Sfx", "UI", "Music");
    }

    /// <summary>The runtime's audio model, made on first use.</summary>
    public static AudioSystem Of(Runtime runtime)
    {
        var system = runtime.GetService<AudioSystem>();
        if (system is not null) return system;
        system = new AudioSystem(runtime);
        runtime.SetService(system);
        return system;
    }

    /// <summary>The output groups ("Master" with "Sfx", "UI" and "Music" under it) and snapshot transitions.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The listener that is heard, or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>The sources that are active and enabled, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Where the voices go; the null output until a backend opens a device.</summary>
    public IAudioOutput Output { get; private set; } = NullAudioOutput.Instance;

    /// <summary>How many voices sound at once; past it the least important are dropped.</summary>
    public int MaxVoices
    {
        get => _maxVoices;
        set => _maxVoices = Math.Max(1, value);
    }

    /// <summary>Voices the limit dropped in the latest list.</summary>
    public int DroppedVoices { get; private set; }

    /// <summary>
    /// What should sound now, most important first: every playing clip of every active source with
    /// its position, mixed volume, pitch and pan. Worked out afresh at each read, into one reused list.
    /// </summary>
    public IReadOnlyList<Voice> Voices
    {
        get
        {
            Build();
            return _voices;
        }
    }

    /// <summary>Opens a device output; without a device, one warning line and the game plays on silently.</summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output.TryOpen(out var problem))
        {
            Output = output;
            return;
        }
        _runtime.Log.Warning($"No sound device ({problem}); the game runs without sound");
        Output = NullAudioOutput.Instance;
    }

    /// <summary>Hands this frame's voices to the output.</summary>
    public void Present() => Output.Present(Voices);

    /// <summary>Closes the output and falls back to silence.</summary>
    public void CloseOutput()
    {
        Output.Close();
        Output = NullAudioOutput.Instance;
    }

    internal void Add(AudioSource source)
    {
        if (source.SystemSlot >= 0) return;
        source.System = this;
        source.SystemSlot = _sources.Count;
        _sources.Add(source);
    }

    internal void Remove(AudioSource source)
    {
        var slot = source.SystemSlot;
        if (slot < 0 || slot >= _sources.Count || _sources[slot] != source) return;
        var last = _sources[^1];
        _sources[slot] = last;
        last.SystemSlot = slot;
        _sources.RemoveAt(_sources.Count - 1);
        source.SystemSlot = -1;
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener)
    {
        _listeners.Remove(listener);
    }

    private void Build()
    {
        _voices.Clear();
        var listener = Listener;
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            var gain = 1f;
            var pan = 0f;
            if (source.Spatial)
            {
                if (listener is null) continue; // nobody to hear it from anywhere
                Place(source, listener.Transform, out gain, out pan);
                if (gain <= 0f) continue;
            }
            source.CollectVoices(_voices, Mixer, gain, pan);
        }
        _voices.Sort(ByImportance);
        DroppedVoices = Math.Max(0, _voices.Count - _maxVoices);
        if (DroppedVoices > 0) _voices.RemoveRange(_maxVoices, DroppedVoices);
    }

    private static void Place(AudioSource source, Transform listener, out float gain, out float pan)
    {
        var offset = source.Transform.Position - listener.Position;
        var distance = offset.Length();
        var near = Maths.Max(source.NearDistance, 0f);
        var far = Maths.Max(source.FarDistance, near + 1e-3f);
        gain = distance <= near ? 1f : distance >= far ? 0f : 1f - (distance - near) / (far - near);
        if (distance < 1e-4f)
        {
            pan = 0f;
            return;
        }
        var local = listener.InverseTransformDirection(offset);
        pan = Math.Clamp(local.X / distance, -1f, 1f);
    }
}
