using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Tests.Common;

/// <summary>A headless runtime attached to the kit, with the real settings file or a small one of the test's own.</summary>
internal sealed class KitRig
{
    public KitRig(string? settingsJson = null, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        Runtime.Resources.AddAssembly(typeof(KitRig).Assembly);
        KitContext.Attach(Runtime);
        KitContext.Random = new Random(1234);
        if (settingsJson is not null)
            Runtime.Resources.Register(SettingsLoader.AssetName, () => SettingsLoader.Load(settingsJson, Runtime.Log, Runtime.Resources));
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IReadOnlyList<string> Errors => Host.LogCapture.Texts(LogLevel.Error);
}
