using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Menus;

/// <summary>A headless runtime with the game's content registered (which attaches the kit to it).</summary>
internal sealed class MenuRig
{
    public MenuRig()
    {
        Host = TestHost.Start(attach: GameContent.Register);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IReadOnlyList<string> Errors => Host.LogCapture.Texts(LogLevel.Error);

    /// <summary>Registers and loads a scene that has a canvas and a pointer router, then runs one frame.</summary>
    public Scene Load(string name, Action<Scene, SceneObject>? build = null)
    {
        Runtime.Scenes.Register(name, scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            UiFactory.CreatePointerRouter(scene);
            build?.Invoke(scene, canvas.SceneObject);
        });
        var loaded = Runtime.Scenes.LoadNow(name);
        Host.Step();
        return loaded;
    }
}
