/*
 * Builds a small physics playground in code, with one private method for each part of it. Build
 * makes the crate template and hands it to a spawner, which clones it into a pool and drops the
 * clones on a timer or when the panel's button is pressed. The panel is built before the trigger
 * zone because it creates the label that the zone is given. The parts are placed by fixed
 * coordinates that depend on each other, so moving or resizing one can mean adjusting its
 * neighbours.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Content;

/// <summary>
/// A scene that exercises the engine before the game exists: a lit ground, crates dropped from a
/// template by a routine that stack up, a see-saw on a hinge, a trigger zone that shows a label while
/// a crate is inside, and a UI panel whose button drops a crate.
/// </summary>
public static class SandboxScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "Sandbox";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(Scene scene)
    {
        BuildWorld(scene);
        var crate = CrateTemplate();
        var spawner = scene.CreateObject("Spawner").AddComponent<SandboxSpawner>();
        spawner.Template = crate;
        // The spawner reuses its crates: with a limit of 12, the 13th drop takes the first crate
        // again. That crate may still carry the speed of its earlier fall, so both velocities are
        // cleared once it has been placed; otherwise it would start the new drop already moving.
        // An object without a body is left alone.
        spawner.Dropped += obj =>
        {
            if (obj.GetComponent<RigidBody>() is not { } body) return;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        };
        BuildSeeSaw(scene);
        // Must come before BuildZone, which needs the label object returned here.
        var zoneLabel = BuildPanel(scene, spawner);
        BuildZone(scene, zoneLabel);
    }

    private static void BuildWorld(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshVisual>().Set(MeshFactory.Grid(60f, 60f, 30, 30, new Color(0.32f, 0.55f, 0.3f), new Color(0.29f, 0.5f, 0.27f)),
            new Material(Color.White, "ground") { Smoothness = 0.1f });
        var collider = ground.AddComponent<CuboidCollider>();
        collider.Size = new Vector3(60f, 1f, 60f);
        // Lowering the one-unit-thick box by half its height puts its top face at y = 0, so things
        // rest at ground level.
        collider.Centre = new Vector3(0f, -0.5f, 0f);

        var sun = scene.CreateObject("Sun");
        // The light points mostly downwards, so Z is given as the up reference in place of the
        // vertical axis, which lies much closer to that direction.
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)), Vector3.UnitZ);
        sun.AddComponent<SunLight>();

        var camera = scene.CreateObject("Camera");
        camera.Transform.Position = new Vector3(9f, 7f, -13f);
        camera.Transform.LookAt(new Vector3(1f, 1f, 0f));
        camera.AddComponent<CameraView>().FieldOfView = 55f;

        // The spinner sits on an otherwise empty parent, so the disc keeps its own tilt while disc
        // and peg turn together. None of the three gets a collider, so crates do not touch them.
        var turntable = scene.CreateObject("Turntable");
        turntable.Transform.Position = new Vector3(-6f, 0.25f, 4f);
        turntable.AddComponent<Spinner>();
        // Cylinders lie along X; the disc is turned up to lie flat while its parent spins.
        var disc = scene.CreateObject("Disc", turntable);
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Maths.PI / 2f);
        disc.AddComponent<MeshVisual>().Set(MeshFactory.Cylinder(1.5f, 0.5f, 24, new Color(0.85f, 0.6f, 0.2f)), new Material(Color.White) { Smoothness = 0.6f });
        var peg = scene.CreateObject("Peg", turntable);
        // Set one unit off the axis, so the peg circles as the parent turns and makes the spin
        // visible on a plain round disc.
        peg.Transform.LocalPosition = new Vector3(1f, 0.5f, 0f);
        peg.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(0.4f, 0.6f, 0.4f), new Color(0.9f, 0.9f, 0.95f)), new Material(Color.White));
    }

    private static SceneObject CrateTemplate()
    {
        // Made with the constructor and not through the scene, since this object serves as the
        // pattern for the spawner's clones and is not itself one of the dropped crates.
        var crate = new SceneObject("Crate");
        crate.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(1f, 1f, 1f), new Color(0.75f, 0.5f, 0.25f)),
            new Material(Color.White, "crate") { Smoothness = 0.3f });
        crate.AddComponent<RigidBody>().Mass = 20f;
        crate.AddComponent<CuboidCollider>().Size = Vector3.One;
        return crate;
    }

    private static void BuildSeeSaw(Scene scene)
    {
        var stand = scene.CreateObject("SeeSawStand");
        stand.Transform.Position = new Vector3(5f, 0.4f, 2f);
        stand.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(0.6f, 0.8f, 1.2f), new Color(0.35f, 0.35f, 0.4f)), new Material(Color.White));
        stand.AddComponent<CuboidCollider>().Size = new Vector3(0.6f, 0.8f, 1.2f);

        var plank = scene.CreateObject("SeeSaw");
        // The stand's top is at 0.4 + 0.4 = 0.8 and the plank's underside at 1.0 - 0.1 = 0.9,
        // which leaves a gap of 0.1 for the plank to tilt in.
        plank.Transform.Position = new Vector3(5f, 1.0f, 2f);
        plank.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(6f, 0.2f, 1.2f), new Color(0.2f, 0.45f, 0.85f)), new Material(Color.White) { Smoothness = 0.5f });
        plank.AddComponent<RigidBody>().Mass = 40f;
        plank.AddComponent<CuboidCollider>().Size = new Vector3(6f, 0.2f, 1.2f);
        var hinge = plank.AddComponent<Hinge>();
        // Z runs across the plank, whose length lies along X, so its two ends rise and fall.
        hinge.Axis = Vector3.UnitZ;
        hinge.Limited = true;
        hinge.MinAngle = -15f;
        // Tilting 15 degrees about the plank's centre lowers an end 3 units out by about 0.78,
        // from 1.0 to 0.22, so the ends stay clear of the ground. A longer plank or a wider limit
        // needs this checked again.
        hinge.MaxAngle = 15f;

        var weight = scene.CreateObject("Weight");
        // Starts above the plank's +X end: 2.4 from its centre, within the half length of 3, and
        // on the same z. It falls onto that side and tips the see-saw.
        weight.Transform.Position = new Vector3(7.4f, 3f, 2f);
        weight.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(0.8f, 0.8f, 0.8f), new Color(0.85f, 0.2f, 0.2f)), new Material(Color.White));
        weight.AddComponent<RigidBody>().Mass = 30f;
        weight.AddComponent<CuboidCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
    }

    private static void BuildZone(Scene scene, SceneObject label)
    {
        var zone = scene.CreateObject("TriggerZone");
        // Centred at y = 1 with a height of 2, the zone stands on the ground. It spans 2 units
        // each way from the origin, which takes in the circle of radius 1.5 on which the spawner
        // drops crates.
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        zone.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(4f, 2f, 4f), new Color(0.3f, 0.8f, 1f, 0.25f)),
            new Material(Color.White, "zone"), castsShadow: false);
        var collider = zone.AddComponent<CuboidCollider>();
        collider.Size = new Vector3(4f, 2f, 4f);
        // A trigger reports what enters it without blocking it, so crates fall through to the
        // ground.
        collider.IsTrigger = true;
        zone.AddComponent<TriggerZoneLabel>().Label = label;
    }

    /// <summary>
    /// Returns the zone label's object and not the panel, because the caller passes it on to the
    /// trigger zone.
    /// </summary>
    private static SceneObject BuildPanel(Scene scene, SandboxSpawner spawner)
    {
        var canvas = UiFactory.CreateCanvas(scene);
        UiFactory.CreatePointerRouter(scene);
        var panel = UiFactory.CreateImage(canvas.SceneObject, "Panel", new Color(0.08f, 0.1f, 0.14f, 0.85f));
        panel.CornerRadius = 12f;
        panel.Rect().Place(new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(360f, 190f));
        var title = UiFactory.CreateLabel(panel.SceneObject, "Title", "Countersteer sandbox", 28f);
        title.Color = Color.White;
        title.Rect().Place(new Vector2(0f, 0f), new Vector2(20f, 16f), new Vector2(320f, 40f));
        // Has to match the text format in SandboxCounter, which first writes the label after a
        // click. Timed drops are not counted here.
        var clicks = UiFactory.CreateLabel(panel.SceneObject, "Clicks", "Drops: 0", 22f);
        clicks.Color = new Color(0.8f, 0.85f, 0.9f);
        clicks.Rect().Place(new Vector2(0f, 0f), new Vector2(20f, 64f), new Vector2(320f, 32f));
        var button = UiFactory.CreateButton(panel.SceneObject, "DropButton", "Drop a crate");
        button.Rect().Place(new Vector2(0f, 0f), new Vector2(20f, 112f), new Vector2(220f, 52f));
        var counter = panel.SceneObject.AddComponent<SandboxCounter>();
        counter.Spawner = spawner;
        counter.Label = clicks;
        button.AddBuiltInListener(counter.DropNow);

        // Parented to the canvas and not to the panel, so it is placed against the top centre of
        // the screen.
        var zoneText = UiFactory.CreateLabel(canvas.SceneObject, "ZoneLabel", "A crate is in the zone!", 34f, TextAlign.Centre);
        zoneText.Bold = true;
        zoneText.Color = new Color(0.3f, 0.9f, 1f);
        zoneText.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 50f));
        return zoneText.SceneObject;
    }
}
