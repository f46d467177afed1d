namespace Countersteer.Engine.Audio;

/// <summary>
/// A sound as mono PCM: float samples in -1..1 at a sample rate. Clips are made by
/// <see cref="ClipGenerator"/> or from 16-bit samples; backends convert them once to what their device takes.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Creates a clip over float samples (kept, not copied).</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Creates a clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate)
    {
        var floats = new float[samples.Length];
        // The same scale as ToPcm16, so a round trip keeps the level.
        for (var i = 0; i < samples.Length; i++) floats[i] = Maths.Max(samples[i] / 32767f, -1f);
        return new AudioClip(name, floats, sampleRate);
    }

    /// <summary>The clip's asset name.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of samples.</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    /// <summary>The samples, -1..1.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The samples as signed 16-bit values (a new array).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(Maths.Round(_samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in _samples) peak = Maths.Max(peak, Maths.Abs(s));
        return peak;
    }

    /// <summary>The root mean square of the samples (0 for silence).</summary>
    public float Rms()
    {
        if (_samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in _samples) sum += s * s;
        return (float)Math.Sqrt(sum / _samples.Length);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
