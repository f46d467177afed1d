using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Screens;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit.Menus;

namespace Countersteer.Game.Content;

/// <summary>
/// The garage on its own: a lit showroom with the car on its spot and the menu camera, and the
/// track list, car selection and paint windows over it, the track list first. Scripts and tests
/// play the garage here without the rest of the menus.
/// </summary>
public static class GarageScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "Garage";

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        var spot = BuildShowroom(scene);
        var canvas = UiFactory.CreateCanvas(scene, "MenuCanvas").SceneObject;
        UiFactory.CreatePointerRouter(scene);
        var windows = GarageWindows.Build(canvas, spot);
        WindowFactory.CreateController(scene, windows.TrackSelect);
    }

    /// <summary>The floor, the light, the camera with its two views, and the car's spot; returns the spot.</summary>
    public static Transform BuildShowroom(Scene scene)
    {
        var floor = scene.CreateObject("ShowroomFloor");
        floor.AddComponent<MeshVisual>().Set(MeshFactory.Grid(40f, 40f, 20, 20, new Color(0.2f, 0.21f, 0.24f), new Color(0.17f, 0.18f, 0.21f)),
            new Material(Color.White, "showroom floor") { Smoothness = 0.55f });
        var plinth = scene.CreateObject("Plinth");
        plinth.Transform.Position = new Vector3(0f, -0.05f, 0f);
        // Cylinders lie along X; turned up, the disc lies flat.
        plinth.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Maths.PI / 2f);
        plinth.AddComponent<MeshVisual>().Set(MeshFactory.Cylinder(3.4f, 0.16f, 48, new Color(0.32f, 0.33f, 0.37f)),
            new Material(Color.White, "plinth") { Smoothness = 0.7f });

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)), Vector3.UnitZ);
        var light = sun.AddComponent<SunLight>();
        light.Ambient = new Color(0.42f, 0.44f, 0.52f);

        var spot = scene.CreateObject("CarPosition");
        spot.Transform.Position = new Vector3(0f, 0.06f, 0f);
        spot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.RadiansPerDegree * 105f);

        var main = View(scene, "MainView", new Vector3(5.5f, 2.2f, -6.5f), new Vector3(0f, 0.6f, 0f));
        var garage = View(scene, "CarSelectionView", new Vector3(3.8f, 2.3f, -6.3f), new Vector3(-0.9f, 0.1f, 0.2f));
        var camera = scene.CreateObject("MenuCamera");
        var view = camera.AddComponent<CameraView>();
        view.FieldOfView = 42f;
        view.SkyColor = new Color(0.1f, 0.12f, 0.16f);
        view.HorizonColor = new Color(0.2f, 0.22f, 0.27f);
        view.FogColor = new Color(0.12f, 0.13f, 0.17f);
        view.FogStart = 14f;
        view.FogEnd = 40f;
        var rig = camera.AddComponent<MenuCamera>();
        rig.MainView = main;
        rig.CarSelectionView = garage;
        camera.Transform.Position = main.Position;
        camera.Transform.Rotation = main.Rotation;
        return spot.Transform;
    }

    private static Transform View(Scene scene, string name, Vector3 at, Vector3 lookAt)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = at;
        obj.Transform.LookAt(lookAt);
        return obj.Transform;
    }
}
