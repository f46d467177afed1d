using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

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
        BuildPanel(scene, spawner);
    }

    private static void BuildPanel(Scene scene, SandboxSpawner spawner)
    {
        var canvas = UiFactory.CreateCanvas(scene);
        UiFactory.CreatePointerRouter(scene);
        var panel = UiFactory.CreateImage(canvas.SceneObject, "Panel", new Colour(0.08f, 0.1f, 0.14f, 0.85f));
        panel.CornerRadius = 12f;
        panel.Rect().Place(new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(360f, 190f));
        var title = UiFactory.CreateLabel(panel.SceneObject, "Title", "Countersteer sandbox", 28f);
        title.Colour = Colour.White;
        title.Rect().Place(new Vector2(0f, 0f), new Vector2(20f, 16f), new Vector2(320f, 40f));
        var clicks = UiFactory.CreateLabel(panel.SceneObject, "Clicks", "Drops: 0", 22f);
        clicks.Colour = new Colour(0.8f, 0.85f, 0.9f);
        clicks.Rect().Place(new Vector2(0f, 0f), new Vector2(20f, 64f), new Vector2(320f, 32f));
        var button = UiFactory.CreateButton(panel.SceneObject, "DropButton", "Drop a crate");
        button.Rect().Place(new Vector2(0f, 0f), new Vector2(20f, 112f), new Vector2(220f, 52f));
        var counter = panel.SceneObject.AddComponent<SandboxCounter>();
        counter.Spawner = spawner;
        counter.Label = clicks;
        button.AddBuiltInListener(counter.DropNow);
    }
}
