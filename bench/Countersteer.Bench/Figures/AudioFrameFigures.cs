/*
 * Plays forty looping sources in one scene and prints the time and allocated bytes per frame. A
 * listener and the sources are set up once, ten steps run untimed, and then 600 host steps are
 * measured together and divided by their count.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Hosting;
using Countersteer.Testing;

namespace Countersteer.Bench.Figures;

/// <summary>What a frame of forty looping voices costs, the runtime included.</summary>
internal static class AudioFrameFigures
{
    public static int Run()
    {
        var host = TestHost.Start();
        var scene = host.Runtime.Scenes.CreateEmpty("Test");
        var audio = AudioSystem.Of(host.Runtime);
        scene.CreateObject("ears").AddComponent<AudioListener>();
        var clip = ClipGenerator.Tone("hum", 1f, 90f, Waveform.Saw);
        for (var i = 0; i < 40; i++)
        {
            var source = scene.CreateObject($"car{i}").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            // Even-numbered cars play spatially and odd ones do not, so twenty voices take each
            // path.
            source.Spatial = i % 2 == 0;
            source.Transform.Position = new System.Numerics.Vector3(i * 3f, 0f, 0f);
            source.Play();
        }
        host.Step(10);
        // Reading the voices once before the baseline keeps any first-use work of that getter out
        // of the figures.
        _ = audio.Voices;

        const int frames = 600;
        // This counter covers the calling thread only; allocations made on other threads do not
        // show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            _ = audio.Voices;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"40 sources: {clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs per frame incl. the runtime, " +
                         $"{allocated / (double)frames:F0} bytes allocated per frame, {audio.Voices.Count} voices");
        return 0;
    }
}
