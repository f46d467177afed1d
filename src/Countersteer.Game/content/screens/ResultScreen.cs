using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Content.Screens;

/// <summary>
/// The result screen over a dimmed race: the title, the place table on the left, the money and the
/// race's figures beside the lifetime ones on the right, and restart, watch-replay and main-menu buttons. Until
/// every car is in, a waiting line stands where the figures will be.
/// </summary>
public static class ResultScreen
{
    /// <summary>Rows of the result table.</summary>
    public const int Rows = 8;

    /// <summary>The line shown until the figures are filled.</summary>
    public const string WaitingLine = "Waiting for the other cars…";

    private const float Width = 940f;
    private const float FiguresX = 470f;

    /// <summary>Builds the screen under its canvas and returns its component.</summary>
    public static DriftEndGameStatisticsUI Build(SceneObject canvas)
    {
        var screen = Widgets.Panel(canvas, "EndGameStatistics", new PanelStyle(Palette.ResultScrim), at: Place.Fill()).SceneObject;
        var panel = Widgets.Panel(screen, "Holder", PanelStyle.Window, at: Place.Centre(width: Width, height: 600f)).SceneObject;
        var animator = ShowHideAnimator.AddTo(panel, ShowHideOptions.FadeAndScale with { ShowSeconds = 0.4f });
        Widgets.Text(panel, "Title", "RACE RESULTS", TextStyle.Title, at: Place.Top(x: 0f, y: 20f, width: 600f, height: 50f));

        var ui = screen.AddComponent<DriftEndGameStatisticsUI>();
        // The small banners under the results (the window ends above the banner strip): they load when
        // the screen first shows and go with the race. They share the strip: the timed one takes it
        // while its schedule shows it, the other one has it in between.
        screen.AddComponent<Countersteer.Game.Ads.AdCargaBannerPeque2>();
        screen.AddComponent<Countersteer.Game.Ads.AdCargaBannerPeque>();
        ui.EndGameStatisticHolder = animator;
        ui.WaitingText = Widgets.Text(panel, "Waiting", WaitingLine, TextStyle.Label.Sized(TextSize.Value).Centred(),
            at: Place.Centre(width: Width - 60f, height: 60f, y: -20f)).SceneObject;
        var figures = Widgets.Group(panel, "Figures", at: Place.Fill()).SceneObject;
        ui.Figures = figures;

        for (var i = 0; i < Rows; i++)
        {
            var back = Widgets.Panel(figures, $"Row{i}", PanelStyle.TableRow(i), at: Place.TopLeft(x: 30f, y: 90f + i * 46f, width: 400f, height: 42f)).SceneObject;
            var row = back.AddComponent<DriftRatingPlayerUI>();
            row.PlayerNameText = Widgets.Text(back, "Name", "", TextStyle.Body, at: Place.Left(x: 12f, y: 0f, width: 270f, height: 30f));
            row.ScoreText = Widgets.Text(back, "Score", "", TextStyle.Score.RightAligned(), at: Place.Right(x: -12f, y: 0f, width: 110f, height: 30f));
            // The player's row is marked as on the race's standings.
            row.Background = back.GetComponent<UiImage>();
            row.NormalColor = Palette.Row(i);
            row.HighlightColor = Palette.HudRowPlayer;
            ui.Players.Add(row);
        }

        Widgets.Text(figures, "MoneyCaption", "Earned", TextStyle.Label, at: Place.TopLeft(x: FiguresX, y: 92f, width: 140f, height: 40f));
        ui.MoneyCaptionText = Widgets.Text(figures, "Money", "+$0", TextStyle.Title.LeftAligned(), at: Place.TopLeft(x: FiguresX + 150f, y: 84f, width: 290f, height: 50f));
        // The two columns of figures say what they hold: this race's, and the career's before it with what the race adds.
        Widgets.Text(figures, "RaceColumnCaption", "THIS RACE", TextStyle.Caption, at: Place.TopLeft(x: FiguresX + 150f, y: 138f, width: 140f, height: 20f));
        Widgets.Text(figures, "CareerColumnCaption", "CAREER", TextStyle.Caption, at: Place.TopLeft(x: FiguresX + 300f, y: 138f, width: 150f, height: 20f));
        (ui.EndTotalScoreText, ui.PrevTotalScoreText) = FigureRow(figures, "TotalScore", "Total score", 160f);
        (ui.EndBestScoreText, ui.PrevBestScoreText) = FigureRow(figures, "BestScore", "Best drift", 240f);
        (ui.EndTotalTimeText, ui.PrevRaceTimeText) = FigureRow(figures, "RaceTime", "Race time", 320f);
        (ui.TotalDistanceText, ui.PrevTotalDistanceText) = FigureRow(figures, "Distance", "Distance", 400f);

        ui.RestartGameButton = MenuButtons.Dark(panel, "RestartGameButton", "Restart", Place.Bottom(x: -300f, y: -28f, width: 260f, height: 60f));
        ui.WatchReplayButton = MenuButtons.Dark(panel, "WatchReplayButton", "Watch replay", Place.Bottom(x: 0f, y: -28f, width: 260f, height: 60f));
        ui.ExitToMainMenuButton = MenuButtons.Accent(panel, "ExitToMainMenuButton", "Main menu", Place.Bottom(x: 300f, y: -28f, width: 260f, height: 60f));
        return ui;
    }

    // One line of figures: the caption, this race's value, and the lifetime value with the race's addition.
    private static (TextLabel Race, TextLabel Lifetime) FigureRow(SceneObject parent, string name, string caption, float y)
    {
        Widgets.Text(parent, name + "Caption", caption, TextStyle.Label, at: Place.TopLeft(x: FiguresX, y: y + 14f, width: 140f, height: 30f));
        var race = Widgets.Text(parent, "End" + name, "", TextStyle.Value, at: Place.TopLeft(x: FiguresX + 150f, y: y + 10f, width: 140f, height: 36f));
        var lifetime = Widgets.Text(parent, "Prev" + name, "", TextStyle.Note, at: Place.TopLeft(x: FiguresX + 300f, y: y, width: 150f, height: 60f));
        return (race, lifetime);
    }
}
