using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content;

/// <summary>The UI scene loaded on top of drift tracks.</summary>
public static class DriftRegimeUIScene
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string Name = "DriftRegimeUI";

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "HudCanvas", sortOrder: 5);
        UiFactory.CreatePointerRouter(scene);
        var speedPanel = UiFactory.CreateImage(canvas.SceneObject, "SpeedPanel", new Colour(0f, 0f, 0f, 0.45f));
        speedPanel.CornerRadius = 12f;
        speedPanel.Rect().Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(220f, 110f));
        var speed = UiFactory.CreateLabel(speedPanel.SceneObject, "Speed", "000", 64f, TextAlign.Centre);
        speed.Bold = true;
        speed.Colour = Colour.White;
        speed.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(200f, 70f));
        var unit = UiFactory.CreateLabel(speedPanel.SceneObject, "Unit", "km/h", 22f, TextAlign.Centre);
        unit.Colour = new Colour(0.8f, 0.8f, 0.85f);
        unit.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(200f, 28f));

        var driftPanel = UiFactory.CreateImage(canvas.SceneObject, "DriftPanel", new Colour(0f, 0f, 0f, 0.45f));
        driftPanel.CornerRadius = 12f;
        driftPanel.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(420f, 90f));
        var drift = UiFactory.CreateLabel(driftPanel.SceneObject, "Drift", "TOTAL 0", 30f, TextAlign.Centre);
        drift.Bold = true;
        drift.Colour = new Colour(1f, 0.8f, 0.25f);
        drift.Rect().Stretch();

        var hud = canvas.SceneObject.AddComponent<RaceHudLite>();
        hud.Speed = speed;
        hud.Drift = drift;
    }
}
