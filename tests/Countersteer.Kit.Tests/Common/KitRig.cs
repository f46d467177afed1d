using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Kit.Settings;
using Countersteer.Testing;

namespace Countersteer.Kit.Tests.Common;

/// <summary>A headless runtime attached to the kit, with the real settings file or a small one of the test's own.</summary>
internal sealed class KitRig
{
    public KitRig(string? settingsJson = null, float frameTime = 1f / 60f)
    {
        Host = TestHost.Start(frameTime, attach: runtime =>
        {
            runtime.Resources.AddAssembly(typeof(KitRig).Assembly);
            KitContext.Attach(runtime);
        });
        if (settingsJson is not null)
            Runtime.Resources.Register(SettingsLoader.AssetName, () => SettingsLoader.Load(settingsJson, Runtime.Log, Runtime.Resources));
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IReadOnlyList<string> Errors => Host.LogCapture.Texts(LogLevel.Error);
}
