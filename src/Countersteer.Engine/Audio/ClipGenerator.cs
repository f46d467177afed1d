namespace Countersteer.Engine.Audio;

/// <summary>
/// Makes the game's sounds from numbers, so the repository holds no audio files: tones (engine
/// hum), noise (tyre slip), clicks (UI), pops (backfire) and thumps (collisions). Every clip is
/// normalised to the asked peak; the same arguments always give the same samples.
/// </summary>
public static class ClipGenerator
{
    /// <summary>The sample rate used unless another is asked for.</summary>
    public const int DefaultSampleRate = 22050;

    private const int TableSize = 2048;

    /// <summary>
    /// A tone that loops without a seam: the frequency is nudged so that the clip holds a whole number
    /// of cycles. <paramref name="harmonics"/> adds sine overtones at 2f, 3f, … with these amplitudes
    /// (relative to the base wave's first partial).
    /// </summary>
    public static AudioClip Tone(string name, float seconds, float frequency, Waveform waveform = Waveform.Sine,
        ReadOnlySpan<float> harmonics = default, float peak = 0.8f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(seconds, sampleRate)];
        if (samples.Length == 0) return new AudioClip(name, samples, sampleRate);
        var cycles = Math.Max(1.0, Math.Round(frequency * (double)samples.Length / sampleRate));
        var table = BuildPeriod(waveform, harmonics, cycles * sampleRate / samples.Length, sampleRate);
        for (var i = 0; i < samples.Length; i++)
        {
            var phase = i * cycles / samples.Length;
            samples[i] = ReadTable(table, phase - Math.Floor(phase));
        }
        Normalise(samples, peak);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Noise that loops without a seam (its end is cross-faded into its start).</summary>
    public static AudioClip Noise(string name, float seconds, NoiseColor color, int seed = 1, float peak = 0.6f,
        int sampleRate = DefaultSampleRate)
    {
        var n = SampleCount(seconds, sampleRate);
        var fade = Math.Min(n, sampleRate / 50);
        var raw = new float[n + fade];
        var random = new Noise32(seed);
        float b0 = 0f, b1 = 0f, b2 = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            var white = random.NextSigned();
            if (color == NoiseColor.White)
            {
                raw[i] = white;
                continue;
            }
            // A three-pole approximation of a -3 dB/octave slope.
            b0 = 0.99765f * b0 + white * 0.0990460f;
            b1 = 0.96300f * b1 + white * 0.2965164f;
            b2 = 0.57000f * b2 + white * 1.0526913f;
            raw[i] = b0 + b1 + b2 + white * 0.1848f;
        }
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (i >= fade)
            {
                samples[i] = raw[i];
                continue;
            }
            var t = (float)i / fade;
            samples[i] = raw[i] * t + raw[n + i] * (1f - t);
        }
        Normalise(samples, peak);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A short decaying sine blip, for buttons and windows.</summary>
    public static AudioClip Click(string name, float seconds = 0.04f, float frequency = 1800f, float peak = 0.7f,
        int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(seconds, sampleRate)];
        var decay = Maths.Max(seconds, 1e-3f) / 5f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            samples[i] = Maths.Sin(Maths.Tau * frequency * t) * Maths.Exp(-t / decay);
        }
        return Finish(name, samples, peak, sampleRate);
    }

    /// <summary>An exhaust pop: a dark noise burst over a low thud, both dying fast.</summary>
    public static AudioClip Pop(string name, float seconds = 0.18f, int seed = 7, float peak = 0.9f,
        int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(seconds, sampleRate)];
        var random = new Noise32(seed);
        var decay = Maths.Max(seconds, 1e-3f) / 6f;
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            low += 0.25f * (random.NextSigned() - low); // one-pole low-pass: a bang, not a hiss
            var thud = Maths.Sin(Maths.Tau * 70f * t) * 0.6f;
            samples[i] = (low * 2.5f + thud) * Maths.Exp(-t / decay);
        }
        return Finish(name, samples, peak, sampleRate);
    }

    /// <summary>A body hit: a low sine that falls in pitch, with a little grit at the start.</summary>
    public static AudioClip Thump(string name, float seconds = 0.3f, float frequency = 55f, int seed = 3,
        float peak = 0.9f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(seconds, sampleRate)];
        var random = new Noise32(seed);
        var decay = Maths.Max(seconds, 1e-3f) / 4f;
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            var f = frequency * (1f + Maths.Exp(-t / (decay * 0.3f)));
            phase += f / sampleRate;
            var grit = random.NextSigned() * Maths.Exp(-t / 0.01f) * 0.4f;
            samples[i] = ((float)Math.Sin(Math.Tau * phase) + grit) * Maths.Exp(-t / decay);
        }
        return Finish(name, samples, peak, sampleRate);
    }

    private static int SampleCount(float seconds, int sampleRate) =>
        seconds > 0f && float.IsFinite(seconds) ? (int)Maths.Round(seconds * sampleRate) : 0;

    private static float[] BuildPeriod(Waveform waveform, ReadOnlySpan<float> harmonics, double frequency, int sampleRate)
    {
        // Summing partials below the Nyquist limit keeps saw and square free of aliasing.
        var table = new float[TableSize];
        var maxPartial = Math.Max(1, (int)(sampleRate * 0.5 / Math.Max(frequency, 1.0)));
        for (var k = 1; k <= maxPartial; k++)
        {
            var amplitude = waveform switch
            {
                Waveform.Sine => k == 1 ? 1.0 : 0.0,
                Waveform.Saw => 1.0 / k,
                Waveform.Square => k % 2 == 1 ? 1.0 / k : 0.0,
                _ => k % 2 == 1 ? ((k / 2) % 2 == 0 ? 1.0 : -1.0) / (k * (double)k) : 0.0,
            };
            if (k >= 2 && k - 2 < harmonics.Length) amplitude += harmonics[k - 2];
            if (amplitude == 0.0) continue;
            for (var i = 0; i < TableSize; i++)
                table[i] += (float)(amplitude * Math.Sin(Math.Tau * k * i / TableSize));
        }
        return table;
    }

    private static float ReadTable(float[] table, double phase)
    {
        var x = phase * TableSize;
        var i = (int)x;
        var frac = (float)(x - i);
        var a = table[i % TableSize];
        var b = table[(i + 1) % TableSize];
        return a + (b - a) * frac;
    }

    private static AudioClip Finish(string name, float[] samples, float peak, int sampleRate)
    {
        // Short ramps at both ends: a one-shot must not start or stop with a click of its own.
        var ramp = Math.Min(samples.Length / 4, sampleRate / 500);
        for (var i = 0; i < ramp; i++)
        {
            var g = (float)i / ramp;
            samples[i] *= g;
            samples[samples.Length - 1 - i] *= g;
        }
        Normalise(samples, peak);
        return new AudioClip(name, samples, sampleRate);
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = Maths.Max(max, Maths.Abs(s));
        if (max <= 0f) return;
        var gain = Math.Clamp(peak, 0f, 1f) / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>A tiny xorshift generator: the same seed gives the same sound on every machine.</summary>
    private struct Noise32
    {
        private uint _state;

        public Noise32(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed * 2654435761u | 1u;

        public float NextSigned()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
