/*
 * Builds the fixed scene that several window tests photograph and measure. Register ties Build to
 * SceneName for tests that load it as it stands; Build sets out the 3D objects and then calls
 * BuildPanel for the UI. The panel's colour and rectangles serve both the layout here and the
 * pixel checks in WindowTests, which keeps the two in step. Nothing is animated, so captures from
 * different frames can be compared, and a change to the layout or colours can move the figures the
 * tests put limits on.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;

namespace Countersteer.Desktop.Tests;

/// <summary>A small lit world: a checker ground, a road loop, coloured boxes, a wheel, a camera and a sun.</summary>
internal static class TestWorld
{
    public const string SceneName = "WindowTest";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, Build);

    /// <summary>
    /// KeptShadowTests calls this from its own scene builder and then finds its boxes by name, so
    /// "slider", "leaver" and "mover" must stay unused here.
    /// </summary>
    public static void Build(Scene scene)
    {
        var ground = scene.CreateObject("ground").AddComponent<MeshVisual>();
        ground.Mesh = MeshFactory.Grid(200f, 200f, 40, 40, new Color(0.36f, 0.55f, 0.3f), new Color(0.32f, 0.5f, 0.27f));
        ground.Material = new Material(Color.White, "ground") { Smoothness = 0.05f };
        ground.CastsShadow = false;

        var road = scene.CreateObject("road").AddComponent<MeshVisual>();
        // The points lie 0.02 above the ground object's height, so the two surfaces do not compete
        // for the same depth. Closed joins the last point back to the first.
        road.Mesh = MeshFactory.Ribbon(new RibbonSettings
        {
            Points = new[] { new Vector3(-30, 0.02f, -10), new Vector3(0, 0.02f, -25), new Vector3(30, 0.02f, -10), new Vector3(30, 0.02f, 25), new Vector3(-30, 0.02f, 25) },
            Closed = true,
            Width = 9f,
            KerbWidth = 1f,
        });
        road.Material = new Material(Color.White, "road") { Smoothness = 0.15f };
        road.CastsShadow = false;

        var paint = new Material(Color.White, "paint") { Smoothness = 0.7f };
        var colours = new[] { new Color(0.85f, 0.15f, 0.12f), new Color(0.15f, 0.4f, 0.9f), new Color(0.95f, 0.75f, 0.1f), new Color(0.9f, 0.9f, 0.92f) };
        for (var i = 0; i < colours.Length; i++)
        {
            var box = scene.CreateObject($"box{i}");
            // For i = 0 to 3 this gives x = -6, -2, 2, 6 and z = 4, 7, 4, 7, a zigzag row, with
            // each box turned 25 degrees further than the last.
            box.Transform.LocalPosition = new Vector3(-6f + i * 4f, 1f, 4f + (i % 2) * 3f);
            box.Transform.EulerAngles = new Vector3(0f, i * 25f, 0f);
            var visual = box.AddComponent<MeshVisual>();
            visual.Mesh = MeshFactory.Box(new Vector3(2f, 2f, 2f));
            visual.Material = paint;
            // All the boxes share one material, so the colour goes into each box's own overrides;
            // set on the material, it would change every box.
            var block = new MaterialOverrides();
            block.SetColor(Material.ColorProperty, colours[i]);
            visual.SetOverrides(block);
        }

        var wheel = scene.CreateObject("wheel").AddComponent<MeshVisual>();
        wheel.Transform.LocalPosition = new Vector3(6f, 0.6f, 0f);
        wheel.Mesh = MeshFactory.Cylinder(0.6f, 0.4f, 24);
        wheel.Material = new Material(new Color(0.08f, 0.08f, 0.09f), "tyre") { Smoothness = 0.3f };

        var cam = scene.CreateObject("camera");
        cam.Transform.LocalPosition = new Vector3(0f, 7f, -12f);
        // The direction is worked out from where the camera stands, so the position has to be set
        // first.
        cam.Transform.LookAt(new Vector3(0f, 0.5f, 5f));
        cam.AddComponent<CameraView>().FieldOfView = 55f;

        var sun = scene.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<SunLight>();

        var tag = scene.CreateObject("tag").AddComponent<WorldLabel>();
        // Same x and z as box0, whose centre is at height 1 and whose top is at 2, so the label
        // floats 0.8 above it.
        tag.Transform.LocalPosition = new Vector3(-6f, 2.8f, 4f);
        tag.Text = "P1";
        tag.Size = 0.9f;
        tag.Bold = true;
        tag.Color = new Color(1f, 0.95f, 0.3f);
        BuildPanel(scene);
    }

    /// <summary>
    /// WindowTests expects exactly this colour 12 pixels in from the panel's right edge, halfway
    /// down. That is x = 468 within the panel, and the widest controls end at 460, so a wider one
    /// would cover the sample.
    /// </summary>
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f);

    /// <summary>Where the panel sits, in pixels of a 1280×720 window.</summary>
    public static readonly (int X, int Y, int W, int H) Panel = (40, 400, 480, 280);

    /// <summary>Where the disabled button sits inside the window.</summary>
    public static readonly (int X, int Y, int W, int H) DisabledButton = (290, 480, 200, 56);

    private static void BuildPanel(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene);
        UiFactory.CreatePointerRouter(scene);
        var panel = UiFactory.CreateImage(canvas.SceneObject, "panel", PanelColor);
        // WindowTests looks for the scene 2 pixels in from the corner. That point is about 31 from
        // the centre of the 24-pixel rounding, so it falls outside the panel's fill; a much
        // smaller radius would cover it.
        panel.CornerRadius = 24f;
        panel.Rect().Place(Vector2.Zero, new Vector2(Panel.X, Panel.Y), new Vector2(Panel.W, Panel.H));
        var title = UiFactory.CreateLabel(panel.SceneObject, "title", "Garage — ready to race", 30f);
        title.Bold = true;
        title.Rect().Place(Vector2.Zero, new Vector2(20f, 16f), new Vector2(440f, 40f));
        var go = UiFactory.CreateButton(panel.SceneObject, "go", "Race");
        go.Rect().Place(Vector2.Zero, new Vector2(20f, 80f), new Vector2(200f, 56f));
        var locked = UiFactory.CreateButton(panel.SceneObject, "locked", "Locked");
        locked.Interactable = false;
        // DisabledButton is in window pixels but a child is placed relative to its panel, hence
        // the subtraction: 290 - 40 = 250 and 480 - 400 = 80, level with the Race button.
        locked.Rect().Place(Vector2.Zero, new Vector2(DisabledButton.X - Panel.X, DisabledButton.Y - Panel.Y), new Vector2(DisabledButton.W, DisabledButton.H));
        var name = UiFactory.CreateTextField(panel.SceneObject, "name", "Your name");
        name.Text = "Kimi";
        // The field lies in the area WindowTests compares between two frames, where a blinking
        // caret could show in one and not the other.
        name.CaretBlinkSeconds = 0f;
        name.Rect().Place(Vector2.Zero, new Vector2(20f, 160f), new Vector2(440f, 44f));
        var hint = UiFactory.CreateLabel(panel.SceneObject, "hint", "A long line that wraps inside the panel and ends with an ellipsis when it runs out of room", 18f);
        hint.Overflow = TextOverflow.Ellipsis;
        hint.Color = new Color(0.75f, 0.8f, 0.85f);
        hint.Rect().Place(Vector2.Zero, new Vector2(20f, 216f), new Vector2(440f, 46f));
        scene.CreateObject("focus").AddComponent<FocusOnStart>().Field = name;
    }

    /// <summary>Puts the keyboard in a field on the first frame, so the caret shows.</summary>
    private sealed class FocusOnStart : Component
    {
        public TextField? Field;

        /// <summary>
        /// Field is assigned only after AddComponent has returned, so the focus waits for the first
        /// frame; with no field set, nothing happens.
        /// </summary>
        protected override void OnFirstFrame() => Field?.Focus();
    }
}
