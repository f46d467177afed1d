/*
 * Checks that layers and clips pair up by position and that a repeated layer keeps its first clip.
 */
using Countersteer.Engine.Audio;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Tests.Common;

namespace Countersteer.Kit.Tests.Settings;

[Collection("Kit statics")]
public sealed class CollisionSoundTests
{
    [Fact]
    public void ADuplicateLayerKeepsTheFirstClipAndIsReportedOnce()
    {
        var rig = new KitRig("""
            {
              "Settings": { "type": "Settings", "m_SoundSettings": "Sound" },
              "Sound": { "type": "SoundSettings", "m_Layers": [ 10, 11, 10 ], "m_AudioClips": [ "Wall", "Car", "Tyre" ] }
            }
            """);
        foreach (var name in new[] { "Wall", "Car", "Tyre" })
        {
            var clip = ClipGenerator.Thump(name);
            rig.Runtime.Resources.Register(name, () => clip);
        }
        var sound = SettingsAccess.SoundSettings;

        Assert.Equal("Wall", sound.GetAudioClipCollision(10)?.Name);
        Assert.Equal("Car", sound.GetAudioClipCollision(11)?.Name);
        // A layer missing from the list gives null and logs nothing.
        Assert.Null(sound.GetAudioClipCollision(12));
        // Asking for layer 10 again must not report the duplicate a second time, as the single
        // expected error shows.
        Assert.Equal("Wall", sound.GetAudioClipCollision(10)?.Name);
        Assert.Equal(new[] { "Doble layer: 10" }, rig.Errors);
    }
}
