using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.App;

/// <summary>Picks the platform backend the options ask for.</summary>
internal static class Backends
{
    public static IPlatformBackend? Create(LaunchOptions options, Runtime runtime, InputScript? script)
    {
        if (options.Headless) return new HeadlessBackend { Script = script };
        runtime.Log.Error("The window backend is not available in this build; run with --headless");
        return null;
    }

    public static void ScheduleScreenshots(GameLoop loop, IPlatformBackend backend, List<(string Path, double At)> shots)
    {
        _ = loop;
        _ = backend;
        _ = shots;
    }
}
