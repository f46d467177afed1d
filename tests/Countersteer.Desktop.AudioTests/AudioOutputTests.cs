using System.Runtime.InteropServices;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;

namespace Countersteer.Desktop.AudioTests;

/// <summary>
/// The sound device path for real, without a sound card: ALSA's default device is pointed first at a
/// card that does not exist, then at ALSA's null device, through a config under XDG_CONFIG_HOME.
/// </summary>
public sealed partial class AudioOutputTests : IDisposable
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), $"countersteer-alsa-{Environment.ProcessId}");

    public AudioOutputTests()
    {
        Directory.CreateDirectory(Path.Combine(_config, "alsa"));
        // ALSA reads the C environment, which .NET's own environment setter leaves alone on Unix.
        Assert.Equal(0, SetEnv("XDG_CONFIG_HOME", _config, 1));
    }

    public void Dispose() => Directory.Delete(_config, recursive: true);

    [Fact]
    public void NoDeviceIsSilentWithOneWarningAndADevicePlaysTheVoices()
    {
        WriteAlsaConfig("pcm.!default { type hw card 61 }\nctl.!default { type hw card 61 }\n");
        var silent = new HeadlessHost();
        var missing = new RaylibAudioOutput();
        var audio = AudioSystem.Of(silent.Runtime);
        audio.UseOutput(missing);
        var warning = Assert.Single(silent.LogCapture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("No sound device", warning.Text);
        var engine = Source(silent, loop: true);
        engine.Play();
        silent.Step(5);
        audio.Present(); // the model goes on computing voices and nobody plays them
        Assert.Single(audio.Voices);
        Assert.Equal(0, missing.PlayingCount);

        WriteAlsaConfig("pcm.!default { type null }\nctl.!default { type hw card 61 }\n");
        var host = new HeadlessHost();
        var output = new RaylibAudioOutput();
        var system = AudioSystem.Of(host.Runtime);
        system.UseOutput(output);
        Assert.Empty(host.LogCapture.Entries);
        Assert.True(output.IsOpen);
        try
        {
            var hum = Source(host, loop: true);
            hum.Play();
            var clicks = Source(host, loop: false);
            host.Step();
            system.Present();
            Assert.Equal(1, output.PlayingCount);

            clicks.PlayOnce(ClipGenerator.Click("click"));
            clicks.PlayOnce(ClipGenerator.Click("click2"));
            host.Step();
            system.Present();
            Assert.Equal(3, output.PlayingCount);
            Assert.Equal(3, output.UploadedClips);

            hum.Stop();
            host.RunSeconds(0.5f); // the clicks have ended by now
            system.Present();
            Assert.Equal(0, output.PlayingCount);
        }
        finally
        {
            system.CloseOutput();
        }
        Assert.False(output.IsOpen);
    }

    private static AudioSource Source(HeadlessHost host, bool loop)
    {
        var scene = host.Runtime.Scenes.Active ?? host.Runtime.Scenes.CreateEmpty("audio");
        var source = scene.CreateObject(loop ? "hum" : "clicks").AddComponent<AudioSource>();
        source.Clip = ClipGenerator.Tone("hum", 0.25f, 110f);
        source.Loop = loop;
        return source;
    }

    private void WriteAlsaConfig(string text)
    {
        var path = Path.Combine(_config, "alsa", "asoundrc");
        File.WriteAllText(path, text);
        // ALSA reloads its configuration when a file's time changes; make sure it does.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(File.Exists(path) ? 5 : 0));
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
