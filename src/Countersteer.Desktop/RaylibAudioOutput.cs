using Countersteer.Engine.Audio;
using Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Plays the audio model's voices on the sound device: each clip is uploaded once, each voice plays
/// through its own alias of the clip's sound (so one clip can sound several times at different
/// pitches), and a voice that leaves the list is stopped. Raylib cannot start a sound part-way, so a
/// voice always starts at the beginning of its clip.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private sealed class Playing
    {
        public Sound Sound;
        public long Frame;
        public float Volume = -1f, Pitch = -1f, Pan = -2f;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Playing> _playing = new();
    private readonly Stack<Playing> _spare = new();
    private readonly List<long> _ended = new();
    private bool _open;
    private long _frame;

    /// <summary>Voices sounding now.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Clips uploaded to the device.</summary>
    public int UploadedClips => _clips.Count;

    /// <summary>Whether the device is open.</summary>
    public bool IsOpen => _open;

    /// <inheritdoc />
    public bool TryOpen(out string problem)
    {
        AlsaQuiet.Apply();
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        problem = _open ? "" : "the audio device could not be opened";
        return _open;
    }

    /// <inheritdoc />
    public void Present(IReadOnlyList<Voice> voices)
    {
        if (!_open) return;
        _frame++;
        for (var i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (!_playing.TryGetValue(voice.Id, out var playing))
            {
                playing = _spare.Count > 0 ? _spare.Pop() : new Playing();
                playing.Sound = Raylib.LoadSoundAlias(SoundOf(voice.Clip));
                playing.Volume = -1f;
                playing.Pitch = -1f;
                playing.Pan = -2f;
                _playing.Add(voice.Id, playing);
                Apply(playing, voice);
                Raylib.PlaySound(playing.Sound);
            }
            else
            {
                Apply(playing, voice);
                // Raylib's sounds do not loop by themselves; start a looping one over when it ends.
                if (voice.Loop && !Raylib.IsSoundPlaying(playing.Sound)) Raylib.PlaySound(playing.Sound);
            }
            playing.Frame = _frame;
        }
        foreach (var (id, playing) in _playing)
            if (playing.Frame != _frame) _ended.Add(id);
        for (var i = 0; i < _ended.Count; i++)
        {
            var playing = _playing[_ended[i]];
            _playing.Remove(_ended[i]);
            Release(playing);
        }
        _ended.Clear();
    }

    /// <inheritdoc />
    public void Close()
    {
        foreach (var playing in _playing.Values) Release(playing);
        _playing.Clear();
        foreach (var sound in _clips.Values) Raylib.UnloadSound(sound);
        _clips.Clear();
        if (_open) Raylib.CloseAudioDevice();
        _open = false;
    }

    private void Release(Playing playing)
    {
        Raylib.StopSound(playing.Sound);
        Raylib.UnloadSoundAlias(playing.Sound);
        playing.Sound = default;
        _spare.Push(playing);
    }

    private static void Apply(Playing playing, in Voice voice)
    {
        if (voice.Volume != playing.Volume) Raylib.SetSoundVolume(playing.Sound, playing.Volume = voice.Volume);
        if (voice.Pitch != playing.Pitch) Raylib.SetSoundPitch(playing.Sound, playing.Pitch = Maths.Max(voice.Pitch, 0.01f));
        // Raylib 5.5 pans from 1 (left) through 0.5 (centre) to 0 (right); the model's pan runs -1 to 1.
        if (voice.Pan != playing.Pan) Raylib.SetSoundPan(playing.Sound, 0.5f - Math.Clamp(playing.Pan = voice.Pan, -1f, 1f) * 0.5f);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples;
        var data = (short*)Raylib.MemAlloc((uint)(Math.Max(samples.Length, 1) * sizeof(short)));
        for (var i = 0; i < samples.Length; i++)
            data[i] = (short)Math.Clamp(Maths.Round(samples[i] * 32767f), -32768f, 32767f);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length, // frames: one sample per frame in mono
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave); // the sound keeps its own copy of the samples
        _clips.Add(clip, sound);
        return sound;
    }
}
