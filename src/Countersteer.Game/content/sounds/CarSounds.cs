using Countersteer.Engine;
using Countersteer.Engine.Audio;

namespace Countersteer.Game.Content.Sounds;

/// <summary>
/// The cars' generated sounds, made once per process and shared (clips are read-only): two engine
/// notes, tyre squeal on the road and scrub on grass, the exhaust pop, and three collision thumps.
/// The loops hold whole cycles of everything in them, so they repeat without a seam. With a
/// <see cref="Cache"/> they are read from disk when this build made them before.
/// </summary>
public static class CarSounds
{
    /// <summary>Resource name of <see cref="Engine"/>.</summary>
    public const string EngineName = "EngineTone";

    /// <summary>Resource name of <see cref="RaspEngine"/>.</summary>
    public const string RaspEngineName = "EngineToneRasp";

    /// <summary>Resource name of <see cref="Backfire"/>.</summary>
    public const string BackfireName = "Backfire";

    /// <summary>Resource name of <see cref="AsphaltSlip"/> (the settings' road slip sound).</summary>
    public const string AsphaltSlipName = "AsphaltSlip";

    /// <summary>Resource name of <see cref="GroundSlip"/> (the settings' braking-ground slip sound).</summary>
    public const string GroundSlipName = "GroundSlip";

    /// <summary>Resource name of <see cref="HitBarrier"/>.</summary>
    public const string HitBarrierName = "HitBarrier";

    /// <summary>Resource name of <see cref="HitCar"/>.</summary>
    public const string HitCarName = "HitCar";

    /// <summary>Resource name of <see cref="HitProp"/>.</summary>
    public const string HitPropName = "HitProp";

    private const int Rate = ClipGenerator.DefaultSampleRate;

    /// <summary>What the clips are kept under in the cache: the recipes are this assembly's code, so its build stands for all of their parameters.</summary>
    public static readonly string Recipe = ClipCache.BuildOf(typeof(CarSounds));

    /// <summary>The names of every clip, as kept in the cache.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [EngineName, RaspEngineName, BackfireName, AsphaltSlipName, GroundSlipName, HitBarrierName, HitCarName, HitPropName];

    private static readonly Lazy<AudioClip> EngineClip = new(() => Made(EngineName, BuildEngine));
    private static readonly Lazy<AudioClip> RaspEngineClip = new(() => Made(RaspEngineName, BuildRaspEngine));
    private static readonly Lazy<AudioClip> BackfireClip = new(() => Made(BackfireName, () => ClipGenerator.Pop(BackfireName, 0.2f, seed: 11, peak: 0.9f)));
    private static readonly Lazy<AudioClip> AsphaltClip = new(() => Made(AsphaltSlipName, BuildSqueal));
    private static readonly Lazy<AudioClip> GroundClip = new(() => Made(GroundSlipName, BuildScrub));
    private static readonly Lazy<AudioClip> BarrierClip = new(() => Made(HitBarrierName, BuildBarrierHit));
    private static readonly Lazy<AudioClip> CarClip = new(() => Made(HitCarName, BuildCarHit));
    private static readonly Lazy<AudioClip> PropClip = new(() => Made(HitPropName, BuildPropHit));

    /// <summary>
    /// Where the clips are kept between runs (the app sets one in the player's profile at start-up,
    /// before any clip is made); null makes them every run, as tests do.
    /// </summary>
    public static ClipCache? Cache { get; set; }

    /// <summary>The engine note at pitch 1 (a loop); the car's revs move its pitch.</summary>
    public static AudioClip Engine => EngineClip.Value;

    /// <summary>A higher, rasping four-cylinder note at pitch 1 (a loop), for the short nose-heavy coupé.</summary>
    public static AudioClip RaspEngine => RaspEngineClip.Value;

    /// <summary>The engine note with this resource name; the usual note for any other name.</summary>
    public static AudioClip EngineNote(string name) => name == RaspEngineName ? RaspEngine : Engine;

    /// <summary>An exhaust pop.</summary>
    public static AudioClip Backfire => BackfireClip.Value;

    /// <summary>Tyre squeal on the road (a loop).</summary>
    public static AudioClip AsphaltSlip => AsphaltClip.Value;

    /// <summary>Tyre scrub on grass and dirt (a loop).</summary>
    public static AudioClip GroundSlip => GroundClip.Value;

    /// <summary>A heavy dull hit, for barriers and walls.</summary>
    public static AudioClip HitBarrier => BarrierClip.Value;

    /// <summary>A hit with a metallic ring, for car on car.</summary>
    public static AudioClip HitCar => CarClip.Value;

    /// <summary>A light knock, for cones, crates and other props.</summary>
    public static AudioClip HitProp => PropClip.Value;

    /// <summary>Registers every clip under its resource name.</summary>
    public static void Register(Runtime runtime)
    {
        runtime.Resources.Register(EngineName, () => Engine);
        runtime.Resources.Register(RaspEngineName, () => RaspEngine);
        runtime.Resources.Register(BackfireName, () => Backfire);
        runtime.Resources.Register(AsphaltSlipName, () => AsphaltSlip);
        runtime.Resources.Register(GroundSlipName, () => GroundSlip);
        runtime.Resources.Register(HitBarrierName, () => HitBarrier);
        runtime.Resources.Register(HitCarName, () => HitCar);
        runtime.Resources.Register(HitPropName, () => HitProp);
    }

    /// <summary>Makes every clip now, so the first slide or hit of a race does not pay for it mid-frame.</summary>
    public static void Prepare()
    {
        _ = Engine;
        _ = RaspEngine;
        _ = Backfire;
        _ = AsphaltSlip;
        _ = GroundSlip;
        _ = HitBarrier;
        _ = HitCar;
        _ = HitProp;
    }

    private static AudioClip Made(string name, Func<AudioClip> build) =>
        Cache is { } cache ? cache.GetOrMake(name, Recipe, build) : build();

    private static AudioClip BuildEngine()
    {
        // A buzzy saw over a half-speed square (the uneven beat of the cylinders), a little breath
        // of noise, softly saturated.
        var saw = ClipGenerator.Tone("saw", 1f, 110f, Waveform.Saw).Samples;
        var sub = ClipGenerator.Tone("sub", 1f, 55f, Waveform.Square).Samples;
        var air = ClipGenerator.Noise("air", 1f, NoiseColor.Pink, seed: 5).Samples;
        var samples = new float[saw.Length];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = Maths.Tanh(1.6f * (0.6f * saw[i] + 0.35f * sub[i] + 0.1f * air[i]));
        return Finish(EngineName, samples, 0.7f);
    }

    private static AudioClip BuildRaspEngine()
    {
        // A thinner, busier note a third above the usual one: a saw over an even-beat square an octave
        // down and a square a fifth up, with more breath, clipped harder so it rasps. 146, 73 and 219
        // whole cycles a second make the second loop cleanly.
        var saw = ClipGenerator.Tone("saw", 1f, 146f, Waveform.Saw).Samples;
        var sub = ClipGenerator.Tone("sub", 1f, 73f, Waveform.Square).Samples;
        var fifth = ClipGenerator.Tone("fifth", 1f, 219f, Waveform.Square).Samples;
        var air = ClipGenerator.Noise("air", 1f, NoiseColor.Pink, seed: 17).Samples;
        var samples = new float[saw.Length];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = Maths.Tanh(2.4f * (0.55f * saw[i] + 0.2f * sub[i] + 0.18f * fifth[i] + 0.16f * air[i]));
        return Finish(RaspEngineName, samples, 0.62f);
    }

    private static AudioClip BuildSqueal()
    {
        // A high whine that wavers five times a second, over hiss; 820 whole cycles a second and whole
        // waver cycles make the second loop cleanly.
        var hiss = ClipGenerator.Noise("hiss", 1f, NoiseColor.White, seed: 9).Samples;
        var samples = new float[hiss.Length];
        const double baseHz = 820.0, waverHz = 5.0, waverDepth = 35.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / Rate;
            var phase = baseHz * t - waverDepth / (Math.Tau * waverHz) * Math.Cos(Math.Tau * waverHz * t);
            var whine = 0.6 * Math.Sin(Math.Tau * phase) + 0.25 * Math.Sin(2.0 * Math.Tau * phase);
            samples[i] = (float)whine + 0.18f * hiss[i];
        }
        return Finish(AsphaltSlipName, samples, 0.6f);
    }

    private static AudioClip BuildScrub()
    {
        // Dark noise that crunches seven times a second, over a low rumble.
        var noise = ClipGenerator.Noise("dirt", 1f, NoiseColor.Pink, seed: 13).Samples;
        var samples = new float[noise.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var crunch = 0.55f + 0.45f * Maths.Pow(Maths.Sin(Maths.PI * 7f * t), 2f);
            samples[i] = noise[i] * crunch + 0.25f * Maths.Sin(Maths.Tau * 40f * t);
        }
        return Finish(GroundSlipName, samples, 0.6f);
    }

    private static AudioClip BuildBarrierHit()
    {
        var body = ClipGenerator.Thump("body", 0.4f, 50f, seed: 21).Samples;
        var crash = DecayingNoise(0.4f, 0.05f, seed: 22);
        return Sum(HitBarrierName, 0.95f, body, 1f, crash, 0.5f);
    }

    private static AudioClip BuildCarHit()
    {
        var body = ClipGenerator.Thump("body", 0.3f, 90f, seed: 31).Samples;
        // Panel ring: a few inharmonic partials that die fast.
        var ring = new float[body.Length];
        for (var i = 0; i < ring.Length; i++)
        {
            var t = (float)i / Rate;
            ring[i] = (Maths.Sin(Maths.Tau * 420f * t) + 0.7f * Maths.Sin(Maths.Tau * 1130f * t) + 0.5f * Maths.Sin(Maths.Tau * 1790f * t))
                * Maths.Exp(-t / 0.06f);
        }
        return Sum(HitCarName, 0.9f, body, 1f, ring, 0.35f);
    }

    private static AudioClip BuildPropHit()
    {
        var body = ClipGenerator.Thump("body", 0.18f, 140f, seed: 41).Samples;
        var knock = ClipGenerator.Click("knock", 0.05f, 600f).Samples;
        return Sum(HitPropName, 0.8f, body, 1f, knock, 0.6f);
    }

    private static float[] DecayingNoise(float seconds, float decay, int seed)
    {
        var noise = ClipGenerator.Noise("burst", seconds, NoiseColor.White, seed).Samples;
        var samples = new float[noise.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = noise[i] * Maths.Exp(-(float)i / Rate / decay);
        return samples;
    }

    private static AudioClip Sum(string name, float peak, ReadOnlySpan<float> a, float gainA, ReadOnlySpan<float> b, float gainB)
    {
        var samples = new float[Math.Max(a.Length, b.Length)];
        for (var i = 0; i < a.Length; i++) samples[i] += a[i] * gainA;
        for (var i = 0; i < b.Length; i++) samples[i] += b[i] * gainB;
        return Finish(name, samples, peak);
    }

    private static AudioClip Finish(string name, float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = Maths.Max(max, Maths.Abs(s));
        if (max > 0f)
            for (var i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return new AudioClip(name, samples, Rate);
    }
}
