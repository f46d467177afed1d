using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Kit;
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
internal static class TestHost
{
    /// <summary>A fresh headless host, attached by <paramref name="attach"/> (the kit's own attach by default), with seeded random numbers.</summary>
    public static HeadlessHost Start(float frameTime = 1f / 60f, int seed = 1234, Action<Runtime>? attach = null)
    {
        ResetStatics();
        var host = new HeadlessHost(frameTime);
        (attach ?? KitContext.Attach)(host.Runtime);
        KitContext.Random = new Random(seed);
        return host;
    }

    /// <summary>Puts back every static the kit keeps: the race, the UI control, the loader, the launch choices and the service.</summary>
    public static void ResetStatics()
    {
        RaceControl.Current = null;
        PlayerInput.CurrentUIControl = null;
        SceneLoader.Reset();
        RaceLaunchParams.Clear();
        NetworkAccess.Shutdown();
        NetworkAccess.ServerAddress = null;
    }
}
