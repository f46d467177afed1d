using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Content;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Vehicles;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Presentation;

/// <summary>
/// A headless runtime with the game's content registered and one empty scene, outside any race.
/// Disposing unloads the scene, so its components let go of the kit's static option events.
/// </summary>
internal sealed class PresentationRig : IDisposable
{
    public PresentationRig(float frameTime = 1f / 60f)
    {
        Host = TestHost.Start(frameTime, 42, GameContent.Register);
        Scene = Runtime.Scenes.CreateEmpty("Presentation");
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Scene Scene { get; }

    public IReadOnlyList<string> Errors => Host.LogCapture.Texts(LogLevel.Error);

    public void Dispose() => Runtime.Scenes.Unload(Scene);

    /// <summary>An object built switched off, so its handlers run only once <paramref name="fill"/> has set it up.</summary>
    public SceneObject Make(string name, Action<SceneObject> fill, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.SetActive(false);
        fill(obj);
        obj.SetActive(true);
        return obj;
    }
}
