/*
 * Drives the audio model through a headless host at 100 frames a second and judges it by
 * AudioSystem.Voices, the list of what would be heard, so no sound device is needed. The
 * constructor builds the host, an empty scene and the AudioSystem of that runtime; xUnit makes a
 * new instance for each test case, so mixer levels and MaxVoices do not carry over. Time moves
 * only through RunSeconds or Step. Several tests read Voices straight after Play, Stop or a move,
 * and so also require the list to be current without a frame in between.
 */
using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;

namespace Countersteer.Engine.Tests.Audio;

public sealed class AudioModelTests
{
    private readonly HeadlessHost _host = new(frameTime: 1f / 100f);
    private readonly Scene _scene;
    private readonly AudioSystem _audio;

    public AudioModelTests()
    {
        _scene = _host.Runtime.Scenes.CreateEmpty("Test");
        _audio = AudioSystem.Of(_host.Runtime);
    }

    private AudioSource Source(string name, AudioClip clip, int priority = AudioSource.DefaultPriority)
    {
        var source = _scene.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Priority = priority;
        return source;
    }

    /// <summary>
    /// The clip name is fixed, which lets a test tell the main clip from a one-shot by name.
    /// </summary>
    private static AudioClip Beep(float seconds) => ClipGenerator.Tone("beep", seconds, 440f);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void SnapshotTransitionRunsOnRealTime(float timeScale)
    {
        _host.Runtime.Time.Scale = timeScale;
        var sfx = _audio.Mixer.FindGroup("Sfx")!;
        var quiet = new MixerSnapshot("Pause", new Dictionary<string, float> { ["Sfx"] = 0.2f });
        var source = Source("engine", Beep(1f));
        source.Loop = true;
        source.Play();

        // Sfx goes from 1 to 0.2 in 0.5 s, so halfway it is 1 - 0.8 * 0.5 = 0.6. One frame is
        // worth 0.016, so being a whole frame off would fail the two-decimal check. The time scale
        // of 0 proves that scaled time plays no part.
        _audio.Mixer.TransitionTo(quiet, 0.5f);
        _host.RunSeconds(0.25f);
        Assert.Equal(0.6f, _audio.Mixer.GetVolume(sfx), 2);
        Assert.True(_audio.Mixer.IsTransitioning);

        _host.RunSeconds(0.25f);
        Assert.Equal(0.2f, _audio.Mixer.GetVolume(sfx), 5);
        Assert.False(_audio.Mixer.IsTransitioning);
        Assert.Equal(1f, _audio.Mixer.GetVolume(_audio.Mixer.Master)); // not named by the snapshot
        // The source was given no group, yet its voice follows the Sfx volume.
        Assert.Equal(0.2f, Assert.Single(_audio.Voices).Volume, 5);
    }

    [Fact]
    public void LoopingSourceKeepsOneVoiceGoing()
    {
        var source = Source("engine", Beep(0.25f));
        source.Loop = true;
        source.Play();
        // The id is kept because a voice restarted at each wrap would otherwise look the same as
        // one that goes on.
        var id = Assert.Single(_audio.Voices).Id;

        _host.RunSeconds(2.1f);

        Assert.True(source.IsPlaying);
        var voice = Assert.Single(_audio.Voices);
        Assert.Equal(id, voice.Id);
        Assert.True(voice.Loop);
        // Eight whole loops take 2.0 s, which leaves a position near 0.1 s.
        Assert.InRange(voice.Position, 0.05f, 0.15f); // 2.1 s into a 0.25 s loop
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void OneShotEndsAfterItsLengthOverPitch(float pitch)
    {
        var source = Source("car", Beep(2f));
        source.Pitch = pitch;
        source.Loop = true;
        source.Play();
        source.PlayOnce(ClipGenerator.Pop("pop", 0.4f));
        // Pitch 2 shortens the 0.4 s pop to 0.2 s, and pitch 0.5 stretches it to 0.8 s.
        var lasts = 0.4f / pitch;

        // The two checks fall 0.03 s before the expected end and 0.02 s after it, a few frames on
        // either side.
        _host.RunSeconds(lasts - 0.03f);
        Assert.Equal(2, _audio.Voices.Count);

        _host.RunSeconds(0.05f);
        var left = Assert.Single(_audio.Voices);
        Assert.Equal("beep", left.Clip.Name); // the main clip plays on under it
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void TooManyVoicesDropTheLeastImportant()
    {
        _audio.MaxVoices = 2;
        var clip = Beep(1f);
        // A lower number is more important. The least important source starts first, so dropping
        // by age or by start order would give another result.
        var low = Source("low", clip, priority: 200);
        var top = Source("top", clip, priority: 0);
        var mid = Source("mid", clip, priority: 100);
        low.Play();
        top.Play();
        mid.Play();

        Assert.Equal(new[] { "top", "mid" }, _audio.Voices.Select(v => v.Source.Name));
        Assert.Equal(1, _audio.DroppedVoices);

        // Low returns without a second Play: losing its voice did not stop the source, it only
        // waited for a free place.
        top.Stop();
        Assert.Equal(new[] { "mid", "low" }, _audio.Voices.Select(v => v.Source.Name));
    }

    [Fact]
    public void SpatialSourcesFadeWithDistanceAndPanToTheirSide()
    {
        var source = Source("car", Beep(1f));
        source.Spatial = true;
        source.NearDistance = 10f;
        source.FarDistance = 110f;
        source.Loop = true;
        // At distance 60 the fade is 1 - (60 - 10) / (110 - 10) = 0.5. The source lies on the +X
        // side, which is full right for an unrotated listener and full left after the half turn
        // below.
        source.Transform.Position = new Vector3(60f, 0f, 0f);
        source.Play();
        Assert.Empty(_audio.Voices); // no listener, nobody hears it

        var ears = _scene.CreateObject("ears").AddComponent<AudioListener>();
        var voice = Assert.Single(_audio.Voices);
        Assert.Equal(0.5f, voice.Volume, 4);
        Assert.Equal(1f, voice.Pan, 4);

        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), Maths.PI); // turn round
        Assert.Equal(-1f, Assert.Single(_audio.Voices).Pan, 4);

        // 200 is beyond FarDistance, so the voice leaves the list although nobody stopped the
        // source.
        source.Transform.Position = new Vector3(0f, 0f, 200f);
        Assert.Empty(_audio.Voices);
    }

    [Fact]
    public void OutputWithoutDeviceWarnsOnceAndStaysSilent()
    {
        _audio.UseOutput(new NoDevice());
        Source("ui", Beep(1f)).Play();
        // Several frames and one more Present give a repeated warning, or a call to the refused
        // output, the chance to show up.
        _host.Step(3);
        _audio.Present();

        Assert.Same(NullAudioOutput.Instance, _audio.Output);
        var warning = Assert.Single(_host.LogCapture.Texts(LogLevel.Warning));
        Assert.Contains("no sound card", warning);
        Assert.Single(_audio.Voices);
    }

    [Fact]
    public void DeactivatingASourceStopsIt()
    {
        var source = Source("engine", Beep(1f));
        source.Loop = true;
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.Empty(_audio.Voices);

        // Activation does not resume playback; with PlayOnStart left unset, the source needs a new
        // Play.
        source.SceneObject.SetActive(true);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AClonedTemplateSourcePlaysOnItsOwnAndStopsAtTheClipEnd()
    {
        // Built with the constructor and not through the scene, the template stays dormant, so
        // PlayOnStart takes effect only on the clone.
        var template = new SceneObject("ui-source");
        var templateSource = template.AddComponent<AudioSource>();
        templateSource.Clip = ClipGenerator.Click("click", 0.1f);
        templateSource.Group = "UI";
        templateSource.PlayOnStart = true;

        var clone = _host.Runtime.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.False(templateSource.IsPlaying);
        Assert.True(clone.IsPlaying);
        Assert.Same(clone, Assert.Single(_audio.Voices).Source);

        // The 0.1 s click does not loop, so 0.12 s is enough for IsPlaying to drop by itself.
        _host.RunSeconds(0.12f);
        Assert.False(clone.IsPlaying);
        Assert.Empty(_audio.Voices);
    }

    /// <summary>
    /// Refuses to open and throws from Present, so a test fails if the system goes on using an
    /// output that reported a problem.
    /// </summary>
    private sealed class NoDevice : IAudioOutput
    {
        public bool TryOpen(out string problem)
        {
            problem = "no sound card";
            return false;
        }

        public void Present(IReadOnlyList<Voice> voices) => throw new InvalidOperationException("must not be used");

        public void Close()
        {
        }
    }
}
