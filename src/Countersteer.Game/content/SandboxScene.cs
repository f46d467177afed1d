using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>A scene that exercises the engine before the game exists: spawning, routines, UI.</summary>
public static class SandboxScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "Sandbox";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(Scene scene)
    {
        var crate = new SceneObject("Crate");
        crate.AddComponent<Spinner>().DegreesPerSecond = 90f;

        var spawner = scene.CreateObject("Spawner").AddComponent<SandboxSpawner>();
        spawner.Template = crate;

        scene.CreateObject("Turntable").AddComponent<Spinner>();
    }
}
