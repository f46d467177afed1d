using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The HUD's top-left live rating: a template row of place, name and score that the rating copies
/// per car; the player's row is highlighted and climbing rows pass in a lane beside the others.
/// </summary>
public static class RatingPanel
{
    private const float RowHeight = 38f;
    private const float RowStep = 44f;
    private const float RowWidth = 300f;

    /// <summary>Builds the rating under the HUD canvas and returns its component.</summary>
    public static DriftRatingOfPlayersUI Build(SceneObject hud)
    {
        var rating = Widgets.Group(hud, "Rating", at: Place.Fill()).SceneObject;
        var first = new Vector2(20f, 20f);
        var back = Widgets.Panel(rating, "PlayerPanel", PanelStyle.HudRow, at: Place.TopLeft(x: first.X, y: first.Y, width: RowWidth, height: RowHeight));
        var template = back.SceneObject;
        var row = template.AddComponent<DriftRatingPlayerUI>();
        row.Background = back;
        row.NormalColor = PanelStyle.HudRow.Color;
        row.HighlightColor = PanelStyle.HudRowPlayer.Color;
        row.PlayerNameText = Widgets.Text(template, "Name", "", TextStyle.Body, at: Place.Left(x: 12f, y: 0f, width: 190f, height: 30f));
        row.ScoreText = Widgets.Text(template, "Score", "0", TextStyle.Score.RightAligned(), at: Place.Right(x: -12f, y: 0f, width: 90f, height: 30f));

        var ui = rating.AddComponent<DriftRatingOfPlayersUI>();
        ui.PlayerUIRef = row;
        ui.FirstPanelPosition = first;
        ui.OffsetToNextPosition = new Vector2(0f, RowStep);
        // A row that climbs passes beside the rows it overtakes.
        ui.PassingLane = new Vector2(RowWidth + 8f, 0f);
        return ui;
    }
}
