using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content.Screens;

/// <summary>The HUD's bottom-left minimap: the track's line and a dot for every car, the player's in orange.</summary>
public static class MinimapPanel
{
    private const float Side = 220f;
    private const float CarDot = 10f;
    private const float PlayerDot = 14f;

    /// <summary>Builds the map under the HUD canvas and returns its component.</summary>
    public static MinimapUI Build(SceneObject hud)
    {
        var back = Widgets.Panel(hud, "Minimap", PanelStyle.Hud, at: Place.BottomLeft(x: 20f, y: -20f, width: Side, height: Side)).SceneObject;
        var map = Widgets.Group(back, "Map", at: Place.Fill()).SceneObject;
        var ui = map.AddComponent<MinimapUI>();
        ui.Size = new Vector2(Side, Side);
        ui.DrawTrack = static (parent, plan, fit) => TrackOutline.Draw(parent, plan, fit, spacing: 5f, dot: 4f);
        ui.MakeDot = MakeDot;
        return ui;
    }

    private static UiImage MakeDot(SceneObject map, bool isPlayer)
    {
        var size = isPlayer ? PlayerDot : CarDot;
        return Widgets.Panel(map, isPlayer ? "PlayerDot" : "CarDot", isPlayer ? PanelStyle.MapPlayer : PanelStyle.MapCar,
            at: Place.TopLeft(x: 0f, y: 0f, width: size, height: size));
    }
}
