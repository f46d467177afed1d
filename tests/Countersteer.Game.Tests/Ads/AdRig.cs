using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Ads;

/// <summary>A headless runtime on a fresh deterministic ad network stocked with the house units.</summary>
internal sealed class AdRig
{
    public AdRig(AdSettings? settings = null, float frameTime = 1f / 60f)
    {
        Network = new AdNetwork(settings ?? new AdSettings { InlineDispatch = true, LoadDelaySeconds = 0.5, VideoSeconds = 2 });
        AdNetwork.Use(Network);
        HouseAds.Stock(Network);
        Host = TestHost.Start(frameTime);
    }

    public AdNetwork Network { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IReadOnlyList<string> Info => Host.LogCapture.Texts(LogLevel.Info);

    public AdOverlay Overlay => AdOverlay.Ensure(Runtime);

    /// <summary>Registers and loads a scene with a canvas and a router, and runs one frame.</summary>
    public Scene Load(string name, Action<Scene, SceneObject> build)
    {
        if (!Runtime.Scenes.IsRegistered(name))
        {
            Runtime.Scenes.Register(name, scene =>
            {
                var canvas = UiFactory.CreateCanvas(scene);
                UiFactory.CreatePointerRouter(scene);
                build(scene, canvas.SceneObject);
            });
        }
        var scene = Runtime.Scenes.LoadNow(name);
        Host.Step();
        return scene;
    }

    /// <summary>A scene with one object carrying a component; returns the component after one frame.</summary>
    public T LoadWith<T>(string name = "AdScene") where T : Component, new()
    {
        T? made = null;
        Load(name, (scene, _) => made = scene.CreateObject(typeof(T).Name).AddComponent<T>());
        return made!;
    }

    public int Prefs(string key) => Runtime.Preferences.GetInt(key);
}
