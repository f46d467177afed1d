/*
 * Checks that writes to the static options store reach the preferences, the engine's quality
 * settings, the audio mixer and subscribers, and that stored values are applied at start. KitRig
 * attaches a fresh runtime for each test, and the store works on that runtime, so tests can
 * prepare or inspect preferences directly behind the store's back. Handlers on the store's static
 * events are removed in a finally block, since they would otherwise outlive the test.
 */
using Countersteer.Engine.Audio;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Tests.Common;

[Collection("Kit statics")]
public sealed class OptionsStoreTests
{
    private readonly KitRig _rig = new();

    [Fact]
    public void ControlWriteStoresAndAlwaysNotifies()
    {
        var seen = new List<ControlType>();
        // A named local function gives the later removal the same target as the subscription.
        void OnChanged(ControlType c) => seen.Add(c);
        Assert.Equal(ControlType.Arrows, OptionsStore.CurrentControl);
        OptionsStore.OnControlChanged += OnChanged;
        try
        {
            OptionsStore.CurrentControl = ControlType.SteerWheel;
            // The second write repeats the same value on purpose: the control option notifies on
            // each write, whereas the quality option below stays silent when nothing changes.
            OptionsStore.CurrentControl = ControlType.SteerWheel;
        }
        finally
        {
            OptionsStore.OnControlChanged -= OnChanged;
        }

        Assert.Equal(new[] { ControlType.SteerWheel, ControlType.SteerWheel }, seen);
        Assert.Equal((int)ControlType.SteerWheel, _rig.Runtime.Preferences.GetInt(C.ControlPrefName));
    }

    [Fact]
    public void AiOpponentsAreOnUntilSwitchedOff()
    {
        RaceLaunchParams.LoadingTrack = SettingsAccess.GameSettings.Tracks[0];
        // No key is stored yet, so the true read next is the default, and the opponent count comes
        // from the track.
        Assert.False(_rig.Runtime.Preferences.HasKey(C.EnableAIName));
        Assert.True(OptionsStore.EnableAI);
        Assert.Equal(3, RaceLaunchParams.AIsCount);

        OptionsStore.EnableAI = false;
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _rig.Runtime.Preferences.GetInt(C.EnableAIName, -1));
        Assert.Equal(0, RaceLaunchParams.AIsCount);
    }

    /// <summary>
    /// The last argument says whether the chosen level differs from the engine's. Only then is the
    /// level stored and a notification sent; frame rate and shader detail are set in either case.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(2, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, false)]
    public void QualityWriteAppliesFrameRateAndShaderDetailEveryTime(int engineLevel, int chosen, bool changes)
    {
        var quality = _rig.Runtime.Quality;
        quality.Level = engineLevel;
        // Both values are cleared first, so the checks below prove that the write set them even
        // when the level stayed the same.
        quality.TargetFrameRate = 0;
        quality.MaxShaderDetail = 0;
        var notified = 0;
        void OnChanged() => notified++;
        OptionsStore.OnQualityChanged += OnChanged;
        try
        {
            OptionsStore.CurrentQuality = chosen;
        }
        finally
        {
            OptionsStore.OnQualityChanged -= OnChanged;
        }

        Assert.Equal(chosen, quality.Level);
        Assert.Equal(60, quality.TargetFrameRate);
        // Shader detail rises by 100 a level from 200: level 0 gives 200, level 1 gives 300 and
        // level 2 gives 400.
        Assert.Equal(100 * chosen + 200, quality.MaxShaderDetail);
        Assert.Equal(changes ? 1 : 0, notified);
        Assert.Equal(changes, _rig.Runtime.Preferences.HasKey(C.QualityPrefName));
        Assert.Equal(chosen, OptionsStore.CurrentQuality); // unstored, it reads the engine's level
    }

    /// <summary>
    /// Mute wins over the time scale, so a muted game at scale 0 goes to Mute, not Pause. A scale
    /// of 0.00001 still counts as paused, so the test is for nearly zero rather than exactly zero.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, "Mute")]
    [InlineData(true, 0f, "Mute")]
    [InlineData(false, 0f, "Pause")]
    [InlineData(false, 0.00001f, "Pause")]
    [InlineData(false, 1f, "Standart")]
    [InlineData(false, 0.5f, "Standart")]
    public void MixerGoesToMuteThenPauseThenStandardOverHalfASecond(bool muted, float timeScale, string expected)
    {
        var mixer = AudioSystem.Of(_rig.Runtime).Mixer;
        _rig.Runtime.Time.Scale = timeScale;
        _rig.Runtime.Preferences.SetInt(C.MutePrefName, muted ? 1 : 0);

        OptionsStore.UpdateAudioMixer();

        // The current snapshot is the target as soon as the change begins, while the group volumes
        // are still moving towards it; they are compared only once the transition has ended.
        var snapshot = mixer.CurrentSnapshot!;
        Assert.Equal(expected, snapshot.Name);
        _rig.Host.RunSeconds(0.45f);
        // The two runs add up to 0.5 seconds: at 0.45 the mix must still be moving, and at 0.5 it
        // must have arrived.
        Assert.True(mixer.IsTransitioning);
        _rig.Host.RunSeconds(0.05f);
        Assert.False(mixer.IsTransitioning);
        foreach (var (group, volume) in snapshot.Volumes)
            Assert.Equal(volume, mixer.GetVolume(mixer.FindGroup(group)!), 5);
    }

    [Fact]
    public void MuteWriteStoresAndMovesTheMix()
    {
        var mixer = AudioSystem.Of(_rig.Runtime).Mixer;
        OptionsStore.SoundIsMute = true;
        Assert.Equal(1, _rig.Runtime.Preferences.GetInt(C.MutePrefName));
        Assert.Equal("Mute", mixer.CurrentSnapshot?.Name);

        OptionsStore.SoundIsMute = false;
        Assert.False(OptionsStore.SoundIsMute);
        Assert.Equal("Standart", mixer.CurrentSnapshot?.Name);
    }

    [Fact]
    public void StoredOptionsAreAppliedAtStart()
    {
        _rig.Runtime.Preferences.SetInt(C.QualityPrefName, 0);
        // The engine's level is set apart from the stored 0, so the check passes only if the
        // stored value is really applied.
        _rig.Runtime.Quality.Level = 2;

        OptionsStore.ApplyStoredOptions();

        Assert.Equal((0, 200), (_rig.Runtime.Quality.Level, _rig.Runtime.Quality.MaxShaderDetail));
        Assert.Equal("Standart", AudioSystem.Of(_rig.Runtime).Mixer.CurrentSnapshot?.Name);
        Assert.Equal(0, OptionsStore.ActiveCameraIndex);
    }
}
