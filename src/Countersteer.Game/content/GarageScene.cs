using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Screens;
using Countersteer.Game.Menus;

namespace Countersteer.Game.Content;

/// <summary>
/// The garage on its own: the main menu's showroom (car spot, light, menu camera), and the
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
        var spot = MenuShowroom.Build(scene);
        var canvas = UiFactory.CreateCanvas(scene, "MenuCanvas").SceneObject;
        UiFactory.CreatePointerRouter(scene);
        var windows = GarageWindows.Build(canvas, spot);
        WindowFactory.CreateController(scene, windows.TrackSelect);
    }
}
