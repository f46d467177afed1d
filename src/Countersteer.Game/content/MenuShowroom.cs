using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Cars;
using Countersteer.Kit;
using Countersteer.Kit.Menus;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Content;

/// <summary>
/// The menus' 3D showroom: a dark studio floor with a lit turntable, a back wall with light strips,
/// the sun, the garage model of the player's car at <c>CarPosition</c>, and the camera rig that
/// frames it from the main view or, closer, for the car selection.
/// </summary>
public static class MenuShowroom
{
    /// <summary>Where the shown car stands.</summary>
    public const string CarPositionName = "CarPosition";

    /// <summary>Builds the showroom; returns the car stand (the garage puts its model here).</summary>
    public static Transform Build(Scene scene)
    {
        BuildStudio(scene);
        var stand = scene.CreateObject(CarPositionName);
        stand.Transform.Position = Vector3.Zero;
        // Front three-quarter view from the camera's side, nose towards the menus.
        stand.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), Maths.PI + 0.65f);
        PlaceShowroomCar(stand);
        BuildCamera(scene);
        return stand.Transform;
    }

    private static void BuildStudio(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.AddComponent<MeshVisual>().Set(MeshFactory.Grid(80f, 80f, 40, 40, new Color(0.13f, 0.14f, 0.17f), new Color(0.11f, 0.12f, 0.15f)),
            new Material(Color.White, "showroom-floor") { Smoothness = 0.55f }, castsShadow: false);

        var table = scene.CreateObject("Turntable");
        table.Transform.Position = new Vector3(0f, 0.04f, 0f);
        // Cylinders lie along X; turned up to lie flat.
        table.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Maths.PI / 2f);
        table.AddComponent<MeshVisual>().Set(MeshFactory.Cylinder(3.4f, 0.08f, 48, new Color(0.24f, 0.25f, 0.29f)),
            new Material(Color.White, "showroom-table") { Smoothness = 0.8f }, castsShadow: false);
        var rim = scene.CreateObject("TurntableRim");
        rim.Transform.Position = new Vector3(0f, 0.02f, 0f);
        rim.Transform.Rotation = table.Transform.Rotation;
        rim.AddComponent<MeshVisual>().Set(MeshFactory.Cylinder(3.55f, 0.04f, 48, new Color(1f, 0.72f, 0.2f)),
            new Material(Color.White, "showroom-rim") { Emission = new Color(0.9f, 0.6f, 0.15f) }, castsShadow: false);

        var wall = scene.CreateObject("BackWall");
        wall.Transform.Position = new Vector3(0f, 4f, 9f);
        wall.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(40f, 8f, 0.4f), new Color(0.16f, 0.17f, 0.21f)),
            new Material(Color.White, "showroom-wall") { Smoothness = 0.2f }, castsShadow: false);
        for (var i = 0; i < 5; i++)
        {
            var strip = scene.CreateObject("LightStrip" + i);
            strip.Transform.Position = new Vector3(-10f + i * 5f, 3.2f, 8.75f);
            strip.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(0.18f, 4.2f, 0.1f), Color.White),
                new Material(Color.White, "showroom-strip") { Emission = new Color(0.95f, 0.95f, 1f), Unlit = true }, castsShadow: false);
        }

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)), Vector3.UnitZ);
        var light = sun.AddComponent<SunLight>();
        light.Ambient = new Color(0.42f, 0.44f, 0.52f);
        light.ShadowStrength = 0.7f;
    }

    // The main menu shows the car last chosen (the first one before any race).
    private static void PlaceShowroomCar(SceneObject stand)
    {
        var car = RaceLaunchParams.PlayerCar ?? FirstCar();
        if (car?.CarPrefabForSelectMenu is not { } template) return;
        var model = stand.Runtime!.Instantiate(template, stand);
        model.Name = "ShowroomCar";
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        if (ProfileStore.GetCarColor(car) is not { } color) return;
        var parts = new List<SetColorForMaskMaterial>();
        model.GetComponentsInChildren(parts);
        foreach (var part in parts) part.SetColor(color);
    }

    private static CarPreset? FirstCar()
    {
        var cars = SettingsAccess.GameSettings.Cars;
        return cars.Count > 0 ? cars[0] : null;
    }

    private static void BuildCamera(Scene scene)
    {
        // The main view sets the car right of centre so the menu column has the left side.
        var main = StandPoint(scene, "MainView", new Vector3(-3.2f, 2.1f, -7.4f), new Vector3(-1.9f, 0.7f, 0f));
        // The garage's view: the car's front three-quarter above the garage's card and shop.
        var close = StandPoint(scene, "CarSelectionView", new Vector3(1.6f, 2.0f, -7.0f), new Vector3(-0.2f, -0.6f, 0.3f));
        var camera = scene.CreateObject("MenuCamera");
        camera.Transform.Position = main.Position;
        camera.Transform.Rotation = main.Rotation;
        var view = camera.AddComponent<CameraView>();
        view.FieldOfView = 42f;
        view.SkyColor = new Color(0.07f, 0.08f, 0.11f);
        view.HorizonColor = new Color(0.14f, 0.15f, 0.19f);
        view.FogColor = new Color(0.1f, 0.11f, 0.14f);
        view.FogStart = 12f;
        view.FogEnd = 45f;
        var rig = camera.AddComponent<MenuCamera>();
        rig.MainView = main;
        rig.CarSelectionView = close;
    }

    private static Transform StandPoint(Scene scene, string name, Vector3 eye, Vector3 lookAt)
    {
        var point = scene.CreateObject(name);
        point.Transform.Position = eye;
        point.Transform.LookAt(lookAt);
        return point.Transform;
    }
}
