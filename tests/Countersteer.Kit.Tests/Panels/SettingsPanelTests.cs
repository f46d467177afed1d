/*
 * Clicks and key presses go through a headless menu to a SettingsPanel, and the tests compare the
 * stored option with the label the panel shows for it. Each test builds its own KitRig, scene,
 * canvas and pointer router, creates the panel and steps the host once before reading any label.
 * Toggles and choices move to their next value on a click, while volumes move by tenths and stop
 * at 0 and 1.
 */
using Countersteer.Engine.UI;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Tests.Common;

namespace Countersteer.Kit.Tests.Panels;

/// <summary>
/// The options are read through the static OptionsStore, so these tests must not overlap others
/// that use the same statics.
/// </summary>
[Collection("Kit statics")]
public sealed class SettingsPanelTests
{
    [Fact]
    public void EachButtonStepsItsStoredOptionAndShowsTheNewValue()
    {
        var rig = new KitRig();
        var scene = rig.Runtime.Scenes.CreateEmpty("Menu");
        var canvas = UiFactory.CreateCanvas(scene).SceneObject;
        UiFactory.CreatePointerRouter(scene);
        // Level 2 reads as "High" and is the last one, so the first click below has to wrap from 2
        // to 0.
        rig.Runtime.Quality.Level = 2;
        var panel = SettingsPanel.Create(canvas);
        var clicks = 0;
        panel.ClickAction = () => clicks++;
        rig.Host.Step();
        Assert.Equal("Quality: High", panel.QualityText!.Text);
        Assert.Equal("Controls: Arrows", panel.ControlText!.Text);
        Assert.Equal("Sound: On", panel.SoundText!.Text);
        Assert.Equal("AI opponents: On", panel.AiText!.Text);

        rig.Host.ClickOn(panel.QualityButton!);
        Assert.Equal(0, OptionsStore.CurrentQuality); // wraps to the lowest
        // The click must change the running quality level as well as the stored option.
        Assert.Equal(0, rig.Runtime.Quality.Level);
        Assert.Equal("Quality: Low", panel.QualityText.Text);

        rig.Host.ClickOn(panel.ControlButton!);
        Assert.Equal(ControlType.SteerWheel, OptionsStore.CurrentControl);
        Assert.Equal("Controls: Steering wheel", panel.ControlText.Text);

        rig.Host.ClickOn(panel.SoundButton!);
        Assert.True(OptionsStore.SoundIsMute);
        Assert.Equal("Sound: Off", panel.SoundText.Text);

        rig.Host.ClickOn(panel.AiButton!);
        Assert.False(OptionsStore.EnableAI);
        Assert.Equal("AI opponents: Off", panel.AiText.Text);
        // One ClickAction for each of the four buttons pressed: quality, control, sound and AI.
        Assert.Equal(4, clicks);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TheCounterSteerHelpForKeysIsOnUntilSwitchedOff()
    {
        var rig = new KitRig();
        var scene = rig.Runtime.Scenes.CreateEmpty("Menu");
        var canvas = UiFactory.CreateCanvas(scene).SceneObject;
        UiFactory.CreatePointerRouter(scene);
        var panel = SettingsPanel.Create(canvas);
        rig.Host.Step();
        Assert.True(OptionsStore.KeyCounterSteer);
        Assert.Equal("Counter-steer help (keys): On", panel.CounterSteerText!.Text);

        rig.Host.ClickOn(panel.CounterSteerButton!);
        Assert.False(OptionsStore.KeyCounterSteer);
        // The fallback passed here is 1, so reading 0 proves that the choice was really written
        // and is not just a missing entry.
        Assert.Equal(0, rig.Runtime.Preferences.GetInt(C.KeyCounterSteerPrefName, 1));
        Assert.Equal("Counter-steer help (keys): Off", panel.CounterSteerText.Text);
        rig.Host.ClickOn(panel.CounterSteerButton!);
        Assert.True(OptionsStore.KeyCounterSteer);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void VolumesStepATenthEachWayByClicksAndArrowsAndNeverWrap()
    {
        var rig = new KitRig();
        var scene = rig.Runtime.Scenes.CreateEmpty("Menu");
        var canvas = UiFactory.CreateCanvas(scene).SceneObject;
        UiFactory.CreatePointerRouter(scene);
        // Added only in this test, which also moves through the rows by keyboard focus.
        canvas.AddComponent<FocusScope>();
        var panel = SettingsPanel.Create(canvas);
        rig.Host.Step();
        Assert.Equal("Master volume: 100%", panel.MasterText!.Text);

        rig.Host.ClickOn(panel.MasterButton!); // the row itself lowers a tenth: full is not followed by silence
        // Compared to three decimals, since tenths are not exact in a float.
        Assert.Equal(0.9f, OptionsStore.MasterVolume, 3);
        // From 0.9 the first click reaches 1 and the second must leave it there.
        rig.Host.ClickOn(panel.VolumeUpButtons[0]!);
        rig.Host.ClickOn(panel.VolumeUpButtons[0]!);
        Assert.Equal(1f, OptionsStore.MasterVolume, 3);
        Assert.Equal("Master volume: 100%", panel.MasterText.Text);
        // Ten clicks take the music from 1 to 0; the two left over show that it stays at 0 instead
        // of wrapping to full. Index 1 is the music row, index 0 the master.
        for (var i = 0; i < 12; i++) rig.Host.ClickOn(panel.VolumeDownButtons[1]!);
        Assert.Equal(0f, OptionsStore.MusicVolume, 3);
        Assert.Equal("Music volume: 0%", panel.MusicText!.Text);

        // On a focused row Left and Right step it, and the focus stays put.
        var ui = UiSystem.Of(rig.Runtime);
        ui.FocusButton(panel.EffectsButton);
        ui.ShowFocus(true);
        // Two steps down and one up: 1 to 0.9 to 0.8, then back to 0.9.
        rig.Host.Tap(Engine.Input.Key.Left);
        rig.Host.Tap(Engine.Input.Key.Left);
        rig.Host.Tap(Engine.Input.Key.Right);
        Assert.Equal(0.9f, OptionsStore.EffectsVolume, 3);
        Assert.Same(panel.EffectsButton, ui.FocusedButton);
        Assert.Equal(1f, OptionsStore.MasterVolume, 3); // the others untouched
        Assert.Empty(rig.Errors);
    }
}
