/*
 * Checks the options from both ends. One test clicks through the settings window on a headless
 * host, then starts a second host on the same profile folder and expects the stored choices in
 * OptionsStore, the display and the mixer. The other rebinds driving keys and reads PlayerInput
 * while keys are held. OptionsStore and KeyBindings are static, so the order of the starts
 * matters: what is read after the second start is meant for that runtime.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Tests.Vehicles;
using Countersteer.Kit.Vehicles;
using Countersteer.Testing;

namespace Countersteer.Kit.Tests.Common;

/// <summary>The window, sound and key options: what the settings window stores, what a later start reads, what the car obeys.</summary>
[Collection("Kit statics")]
public sealed class DesktopOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees options another one
    /// stored.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("countersteer-options-").FullName;

    /// <summary>
    /// The delete must be recursive, since removing a folder that still holds profile files throws.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private HeadlessHost StartOn(string folder)
    {
        return TestHost.Start(profileFolder: folder, attach: runtime =>
        {
            runtime.Resources.AddAssembly(typeof(KitRig).Assembly);
            KitContext.Attach(runtime);
        });
    }

    [Fact]
    public void TheSettingsWindowsChoicesAreStoredAndAFreshStartReadsAndAppliesThem()
    {
        var host = StartOn(_folder);
        var scene = host.Runtime.Scenes.CreateEmpty("Menu");
        var canvas = UiFactory.CreateCanvas(scene).SceneObject;
        UiFactory.CreatePointerRouter(scene);
        var panel = SettingsPanel.Create(canvas);
        host.Step();
        Assert.Equal("Window: 1280\u00D7720 (4 of 9)", panel.ResolutionText!.Text); // 960×540 up to 4K: a screen of no known size
        Assert.Equal("Master volume: 100%", panel.MasterText!.Text);

        // Each click moves one step: the window from the fourth size to the fifth, fullscreen from
        // off to on, vertical sync from on to off.
        host.ClickOn(panel.ResolutionButton!);
        host.ClickOn(panel.FullscreenButton!);
        host.ClickOn(panel.VSyncButton!);
        host.ClickOn(panel.MasterButton!); // a tenth down from full
        host.ClickOn(panel.MusicButton!);
        host.ClickOn(panel.MusicButton!); // 90 %, then 80 %
        host.ClickOn(panel.KeyButtons[(int)DriveAction.Handbrake]!);
        Assert.Equal("Handbrake: press a key…", panel.KeyTexts[(int)DriveAction.Handbrake]!.Text);
        host.Tap(Key.Return); // a menu key never binds
        // A refused key leaves the panel waiting, so the next tap can still bind; only an accepted
        // key ends the wait.
        Assert.Equal(DriveAction.Handbrake, panel.WaitingFor);
        host.Tap(Key.H);
        Assert.Null(panel.WaitingFor);
        Assert.Equal("Handbrake: H", panel.KeyTexts[(int)DriveAction.Handbrake]!.Text);
        Assert.Equal("Window: 1366\u00D7768 (5 of 9)", panel.ResolutionText.Text);
        var display = DisplaySettings.Of(host.Runtime);
        Assert.Equal((1366, 768, true, false), (display.Width, display.Height, display.Fullscreen, display.VSync));

        // A later start of the game on the same profile.
        var again = StartOn(_folder);
        // No window is opened on this host, so these values can only come from what the first one
        // stored.
        Assert.Equal((1366, 768), OptionsStore.ScreenSize);
        Assert.True(OptionsStore.Fullscreen);
        Assert.False(OptionsStore.VSync);
        Assert.Equal(0.9f, OptionsStore.MasterVolume, 3);
        Assert.Equal(0.8f, OptionsStore.MusicVolume, 3);
        Assert.Equal(1f, OptionsStore.EffectsVolume);
        Assert.Equal(Key.H, KeyBindings.KeyFor(DriveAction.Handbrake));

        // The display and mixer of the new runtime are checked only after this call, which carries
        // the stored values over to them.
        OptionsStore.ApplyStoredOptions();
        var applied = DisplaySettings.Of(again.Runtime);
        Assert.Equal((1366, 768, true, false), (applied.Width, applied.Height, applied.Fullscreen, applied.VSync));
        var mixer = AudioSystem.Of(again.Runtime).Mixer;
        // A group's effective volume is the master times its own: 0.9 × 1 = 0.9 here. After the
        // master drops to 0.5, music gives 0.5 × 0.8 = 0.4 with no second call to apply it.
        Assert.Equal(0.9f, mixer.GetEffectiveVolume(mixer.FindGroup("Sfx")!), 3);
        OptionsStore.MasterVolume = 0.5f;
        Assert.Equal(0.4f, mixer.GetEffectiveVolume(mixer.FindGroup("Music")!), 3);
        Assert.Equal(0.5f, mixer.GetEffectiveVolume(mixer.FindGroup("UI")!), 3);

        // F11 and Alt+Return switch fullscreen and store it.
        again.Step();
        again.Tap(Key.F11);
        Assert.False(OptionsStore.Fullscreen);
        again.Press(Key.LeftAlt);
        again.Tap(Key.Return);
        Assert.True(OptionsStore.Fullscreen);
        // This object was fetched before the two switches, so it has to be the live settings and
        // not a snapshot.
        Assert.True(applied.Fullscreen);
    }

    [Fact]
    public void BindingAKeyTakesItFromTheActionThatHadItAndTheCarObeysTheNewKeys()
    {
        using var rig = new CarRig();
        var car = rig.AddCar(0, new Vector3(0f, 0.05f, 0f));
        var input = car.SceneObject.AddComponent<PlayerInput>();
        rig.Seconds(0.2f);
        rig.Race.Begin();

        Assert.True(KeyBindings.Bind(DriveAction.Throttle, Key.I));
        Assert.True(KeyBindings.Bind(DriveAction.Handbrake, Key.I)); // the throttle takes the handbrake's old key
        Assert.Equal(Key.Space, KeyBindings.KeyFor(DriveAction.Throttle));
        Assert.Equal(Key.I, KeyBindings.KeyFor(DriveAction.Handbrake));
        Assert.False(KeyBindings.Bind(DriveAction.Brake, Key.Escape));
        Assert.True(KeyBindings.Bind(DriveAction.SteerLeft, Key.D)); // steering left on D: D no longer steers right

        rig.Host.Press(Key.Space);
        rig.Host.Press(Key.I);
        rig.Host.Press(Key.D);
        rig.Host.Step(10);
        Assert.Equal(1f, input.Vertical);
        Assert.True(input.Brake);
        // If D still steered right as well, the two directions would work against each other and
        // the value would not get this far left.
        Assert.True(input.Horizontal < -0.5f);

        rig.Host.Release(Key.Space);
        rig.Host.Release(Key.I);
        rig.Host.Release(Key.D);
        rig.Host.Press(Key.Up); // the old throttle key does nothing now
        rig.Host.Press(Key.W); // but its letter still does, being bound to nothing else
        rig.Host.Step(2);
        Assert.Equal(1f, input.Vertical);
        rig.Host.Release(Key.W);
        rig.Host.Step();
        // Up is still held at this point, so the zero shows that it no longer drives and that the
        // 1 before came from W alone.
        Assert.Equal(0f, input.Vertical);
    }
}
