using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Kit;
using Countersteer.Kit.Menus;
using Countersteer.Kit.Network;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Testing;

/// <summary>
/// The one way the kit's and game's tests start a headless runtime: every static the kit keeps
/// between races is put back to what a fresh start of the game finds, then the new runtime is
/// attached. Rigs build their worlds on top of this instead of resetting statics of their own.
/// </summary>
internal static partial class TestHost
{
    /// <summary>A fresh headless host, attached by <paramref name="attach"/> (the kit's own attach by default), with seeded random numbers.</summary>
    /// <remarks>With <paramref name="profileFolder"/> the host keeps its preferences there (a temporary folder of the test's).</remarks>
    public static HeadlessHost Start(float frameTime = 1f / 60f, int seed = 1234, Action<Runtime>? attach = null, string? profileFolder = null)
    {
        ResetStatics();
        var log = new Log();
        var host = new HeadlessHost(frameTime, profileFolder is null ? null : new Preferences(profileFolder, log), log);
        (attach ?? KitContext.Attach)(host.Runtime);
        KitContext.Random = new Random(seed);
        return host;
    }

    /// <summary>
    /// Puts back every static the kit keeps (the race, the UI control, the loader, the launch choices,
    /// the service, the stores' event handlers, the single instances, the cached settings and key
    /// bindings, the drift rules) and, where the game is linked in, the game's.
    /// </summary>
    public static void ResetStatics()
    {
        RaceControl.Current = null;
        PlayerInput.CurrentUIControl = null;
        SceneLoader.Reset();
        RaceLaunchParams.Clear();
        NetworkAccess.Reset();
        OptionsStore.ClearHandlers();
        ProfileStore.ClearHandlers();
        MenuCamera.ForgetInstance();
        SettingsAccess.Forget();
        KeyBindings.Reset();
        DriftStats.RulesSource = DriftStats.GameRules;
        ResetGameStatics();
    }

    /// <summary>The game's statics; implemented in TestHost.Game.cs where the game is linked in.</summary>
    static partial void ResetGameStatics();
}
