using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Content.Screens;

/// <summary>The results window: the profile's four records, one row each, the latest stored replays to watch, and a back button.</summary>
public static class ResultsWindowScreen
{
    private const float Width = 620f;
    private const float RowHeight = 52f;
    private const float ReplayRowHeight = 48f;
    private const float ClearOfCorner = 36f;

    /// <summary>Builds the window under the canvas.</summary>
    public static BestResultsUI Build(SceneObject canvas)
    {
        var window = WindowFactory.CreateWindow<BestResultsUI>(canvas, "ResultsWindow", ShowHideOptions.FadeAndScale);
        var replaysTop = 96f + 4 * RowHeight + 16f;
        var height = replaysTop + 40f + BestResultsUI.ReplayRows * ReplayRowHeight + 90f;
        var panel = Widgets.Window(window.SceneObject, "BEST RESULTS", width: Width, height: height);
        Widgets.KeepAboveBanner(panel, height);
        // Moved left off the centre, clear of the driver's and the money's panels that stay in the top
        // right corner over this window.
        panel.GetComponent<RectTransform>()!.AnchoredPosition -= new System.Numerics.Vector2(ClearOfCorner, 0f);
        window.BestTotalScoreText = Row(panel, 0, "TotalScore", "Total score");
        window.BestScoreText = Row(panel, 1, "BestScore", "Best race");
        window.BestRaceTimeText = Row(panel, 2, "RaceTime", "Best time");
        window.TotalDistanceText = Row(panel, 3, "TotalDistance", "Distance driven");
        Widgets.Text(panel, "ReplaysCaption", "REPLAYS", TextStyle.Caption, at: Place.Top(x: 0f, y: replaysTop, width: Width - 60f, height: 30f));
        window.NoReplaysText = Widgets.Text(panel, "NoReplays", "No replays yet: every race you drive is kept here",
            TextStyle.Note.Centred(), at: Place.Top(x: 0f, y: replaysTop + 44f, width: Width - 60f, height: 30f)).SceneObject;
        for (var i = 0; i < BestResultsUI.ReplayRows; i++)
        {
            window.ReplayButtons.Add(MenuButtons.Dark(panel, $"Replay{i}", "", Place.Top(x: 0f, y: replaysTop + 40f + i * ReplayRowHeight,
                width: Width - 60f, height: ReplayRowHeight - 6f), textSize: TextSize.Body));
        }
        var back = MenuButtons.Dark(panel, "BackButton", "Back", Place.Bottom(x: 0f, y: -20f, width: 220f, height: 56f));
        back.AddBuiltInListener(MenuNavigation.Back);

        return window;
    }

    /// <summary>
    /// The index sets both the row's style and its height on the panel: 96, 154, 212, 270. In a row
    /// 560 wide the caption ends at 218 and the value starts at 222.
    /// </summary>
    private static TextLabel Row(SceneObject panel, int index, string name, string caption)
    {
        var row = Widgets.Panel(panel, name + "Row", PanelStyle.TableRow(index), at: Place.Top(x: 0f, y: 96f + index * RowHeight, width: Width - 60f, height: RowHeight - 6f)).SceneObject;
        Widgets.Text(row, name + "Caption", caption, TextStyle.Label, at: Place.Left(x: 18f, y: 0f, width: 200f, height: 32f));
        // Wide enough for the best race's "car: score" on one line.
        return Widgets.Text(row, name + "Text", "", TextStyle.Value.RightAligned().In(Palette.Accent), at: Place.Right(x: -18f, y: 0f, width: 320f, height: 36f));
    }
}
