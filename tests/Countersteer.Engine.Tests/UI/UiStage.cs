using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

/// <summary>A headless host with one scene, a canvas at the reference size and a pointer router.</summary>
public sealed class UiStage
{
    public UiStage(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        Scene = Host.Runtime.Scenes.CreateEmpty("Ui");
        Canvas = UiFactory.CreateCanvas(Scene);
        Router = UiFactory.CreatePointerRouter(Scene);
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public ScreenCanvas Canvas { get; }
    public PointerRouter Router { get; }
    public UiSystem Ui => UiSystem.Of(Host.Runtime);

    /// <summary>A button pinned at the canvas's top-left corner.</summary>
    public Button Button(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var b = UiFactory.CreateButton(parent ?? Canvas.SceneObject, name, name);
        b.Rect().Place(Vector2.Zero, position, size);
        return b;
    }

    /// <summary>A full-screen image over everything built before it.</summary>
    public UiImage Blocker(string name = "Blocker", SceneObject? parent = null)
    {
        var image = UiFactory.CreateImage(parent ?? Canvas.SceneObject, name, Color.Black.WithAlpha(0.5f));
        image.Rect().Stretch();
        return image;
    }
}
