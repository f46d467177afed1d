/*
 * Checks generated clips for length, loudness and clean ends, for repeatable noise, and for
 * surviving conversion to 16-bit samples and back. Clips lists each kind with its length and
 * whether it loops, and Make turns the kind into a generator call, so a new kind needs an entry in
 * both.
 */
using Countersteer.Engine.Audio;

namespace Countersteer.Engine.Tests.Audio;

public sealed class ClipGeneratorTests
{
    public static TheoryData<string, float, bool> Clips => new()
    {
        { "engine", 1.5f, true },
        { "slip", 1f, true },
        { "click", 0.04f, false },
        { "backfire", 0.18f, false },
        { "thump", 0.3f, false },
    };

    /// <summary>
    /// The last arm takes "thump" and also any unknown kind, so a forgotten arm silently tests a
    /// thump.
    /// </summary>
    private static AudioClip Make(string kind, float seconds) => kind switch
    {
        "engine" => ClipGenerator.Tone(kind, seconds, 97f, Waveform.Saw, new[] { 0.3f, 0.15f }),
        "slip" => ClipGenerator.Noise(kind, seconds, NoiseColor.Pink),
        "click" => ClipGenerator.Click(kind, seconds),
        "backfire" => ClipGenerator.Pop(kind, seconds),
        _ => ClipGenerator.Thump(kind, seconds),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsHaveTheAskedLengthAndSound(string kind, float seconds, bool loops)
    {
        var clip = Make(kind, seconds);

        Assert.Equal((int)Maths.Round(seconds * ClipGenerator.DefaultSampleRate), clip.SampleCount);
        Assert.Equal(seconds, clip.Length, 3);
        // RMS covers the whole clip; a single spike in silence could satisfy the peak check alone.
        Assert.True(clip.Rms() > 0.02f, $"{kind} is nearly silent: rms {clip.Rms()}");
        Assert.InRange(clip.Peak(), 0.3f, 1f);

        var s = clip.Samples;
        if (loops)
        {
            // The wrap from the last sample to the first is no bigger a jump than the clip's usual steps.
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++) largestStep = Maths.Max(largestStep, Maths.Abs(s[i] - s[i - 1]));
            Assert.True(Maths.Abs(s[0] - s[^1]) <= largestStep, $"{kind} clicks at the loop point");
        }
        else
        {
            // A clip played once starts from silence and returns to it, so both ends must lie near
            // zero.
            Assert.True(Maths.Abs(s[0]) < 0.05f && Maths.Abs(s[^1]) < 0.05f, $"{kind} starts or ends with a click");
        }
    }

    [Fact]
    public void SameArgumentsGiveTheSameSamples()
    {
        var a = ClipGenerator.Noise("a", 0.2f, NoiseColor.White, seed: 5);
        // Only the name differs from the first clip, so equal samples show that the name does not
        // influence the noise.
        var b = ClipGenerator.Noise("b", 0.2f, NoiseColor.White, seed: 5);
        var c = ClipGenerator.Noise("c", 0.2f, NoiseColor.White, seed: 6);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
    }

    [Fact]
    public void Pcm16RoundTripKeepsTheSamples()
    {
        var clip = ClipGenerator.Tone("t", 0.1f, 300f, Waveform.Square);
        var back = AudioClip.FromPcm16("t", clip.ToPcm16(), clip.SampleRate);
        for (var i = 0; i < clip.SampleCount; i++)
            Assert.True(Maths.Abs(clip.Samples[i] - back.Samples[i]) <= 1f / 32767f, $"sample {i}");
    }
}
