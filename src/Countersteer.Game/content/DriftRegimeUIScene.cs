using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Content;

/// <summary>
/// The UI scene loaded on top of drift tracks: the HUD (speed, gear and revs, the drift panel, the
/// live rating), the result screen and the pause menu with its settings window. It is loaded
/// additively, so everything it needs of the track scene is found at run time through the race
/// controller's and the camera's single instances.
/// </summary>
public static class DriftRegimeUIScene
{
    /// <summary>The scene name the settings file uses.</summary>
    public const string Name = "DriftRegimeUI";

    /// <summary>Rows of the result table.</summary>
    public const int ResultRows = 8;

    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Gold = new(1f, 0.8f, 0.25f);
    private static readonly Color Pale = new(0.8f, 0.8f, 0.85f);

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        UiFactory.CreatePointerRouter(scene);
        var hud = UiFactory.CreateCanvas(scene, "HudCanvas", sortOrder: 5).SceneObject;
        Race.Presentation.ControlPanels.Build(hud);
        BuildCarState(hud);
        BuildRating(hud);
        var driftPanel = BuildDriftPanel(hud);

        var resultCanvas = UiFactory.CreateCanvas(scene, "ResultCanvas", sortOrder: 20).SceneObject;
        driftPanel.EndGameStatistics = BuildResultScreen(resultCanvas);

        var pauseCanvas = UiFactory.CreateCanvas(scene, "PauseCanvas", sortOrder: 30).SceneObject;
        var menu = BuildPauseMenu(pauseCanvas);
        var pause = UiFactory.CreateButton(hud, "PauseButton", "II", 26f);
        pause.Rect().Place(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(64f, 56f));
        pause.AddBuiltInListener(() =>
        {
            if (menu.CanShow) menu.Show();
        });
        WindowFactory.CreateController(scene, mainWindow: null);
    }

    /// <summary>The local player's drift statistics, or null outside drift races.</summary>
    public static DriftStats? PlayerStatistics() => (GameController.Instance as DriftController)?.PlayerCarStatistics;

    private static void BuildCarState(SceneObject hud)
    {
        var panel = UiFactory.CreateImage(hud, "CarState", PanelColor);
        panel.CornerRadius = 12f;
        panel.Rect().Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(260f, 150f));
        var speed = Label(panel.SceneObject, "Speed", "000", 64f, Color.White, new Vector2(0f, 0f), new Vector2(10f, 6f), new Vector2(170f, 70f), TextAlign.Centre);
        speed.Bold = true;
        Label(panel.SceneObject, "Unit", "km/h", 20f, Pale, new Vector2(0f, 0f), new Vector2(10f, 74f), new Vector2(170f, 24f), TextAlign.Centre);
        Label(panel.SceneObject, "GearCaption", "GEAR", 16f, Pale, new Vector2(1f, 0f), new Vector2(-12f, 10f), new Vector2(70f, 20f), TextAlign.Centre);
        var gear = Label(panel.SceneObject, "Gear", "0", 44f, Gold, new Vector2(1f, 0f), new Vector2(-12f, 30f), new Vector2(70f, 56f), TextAlign.Centre);
        gear.Bold = true;

        var bar = UiFactory.CreateImage(panel.SceneObject, "RevBar", new Color(1f, 1f, 1f, 0.15f));
        bar.CornerRadius = 4f;
        bar.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(232f, 18f));
        var fill = UiFactory.CreateImage(bar.SceneObject, "RevFill", new Color(0.95f, 0.45f, 0.2f));
        fill.CornerRadius = 4f;
        fill.Rect().Stretch();
        fill.ReceivesPointer = false;
        fill.Fill = 0f;
        // The needle's turn is kept on its transform; the bar is what the screen shows.
        var needle = UiFactory.CreateElement(bar.SceneObject, "TahometerArrow");

        var state = panel.SceneObject.AddComponent<CarStateUI>();
        state.SpeedText = speed;
        state.CurrentGearText = gear;
        state.TahometerArrow = needle;
        state.TachometerFill = fill;
    }

    private static void BuildRating(SceneObject hud)
    {
        var rating = UiFactory.CreateElement(hud, "Rating").Stretch();
        var template = UiFactory.CreateImage(rating.SceneObject, "PlayerPanel", PanelColor);
        template.CornerRadius = 8f;
        template.ReceivesPointer = false;
        var first = new Vector2(20f, 20f);
        template.Rect().Place(Vector2.Zero, first, new Vector2(300f, 38f));
        var row = template.SceneObject.AddComponent<DriftRatingPlayerUI>();
        row.PlayerNameText = Label(template.SceneObject, "Name", "", 22f, Color.White, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(190f, 30f), TextAlign.Left);
        row.ScoreText = Label(template.SceneObject, "Score", "0", 22f, Gold, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(90f, 30f), TextAlign.Right);
        var ui = rating.SceneObject.AddComponent<DriftRatingOfPlayersUI>();
        ui.PlayerUIRef = row;
        ui.FirstPanelPosition = first;
        ui.OffsetToNextPosition = new Vector2(0f, 44f);
    }

    private static DriftPanel BuildDriftPanel(SceneObject hud)
    {
        var root = UiFactory.CreateElement(hud, "DriftPanel");
        root.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(420f, 200f));
        var back = UiFactory.CreateImage(root.SceneObject, "TotalBack", PanelColor);
        back.CornerRadius = 12f;
        back.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(260f, 74f));
        Label(back.SceneObject, "TotalCaption", "TOTAL", 16f, Pale, new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(240f, 20f), TextAlign.Centre);
        var total = Label(back.SceneObject, "TotalScore", "0", 38f, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(240f, 44f), TextAlign.Centre);
        total.Bold = true;

        var holder = UiFactory.CreateElement(root.SceneObject, "Drift");
        holder.Place(new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(420f, 110f));
        holder.SceneObject.AddComponent<FadeGroup>().BlocksPointer = false;
        var current = Label(holder.SceneObject, "CurrentScore", "0", 60f, Gold, new Vector2(0.5f, 0f), new Vector2(-30f, 0f), new Vector2(300f, 70f), TextAlign.Centre);
        current.Bold = true;
        var multiplier = Label(holder.SceneObject, "Multiplier", "x1", 40f, Color.White, new Vector2(1f, 0f), new Vector2(-10f, 12f), new Vector2(90f, 50f), TextAlign.Left);
        multiplier.Bold = true;
        var last = Label(holder.SceneObject, "LastDrift", "", 48f, Gold, new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(400f, 60f), TextAlign.Centre);
        last.Bold = true;

        var panel = root.SceneObject.AddComponent<DriftPanel>();
        panel.TotalScoreText = total;
        panel.DriftHolder = holder.SceneObject;
        panel.CurrentScoreText = current;
        panel.MultiplierText = multiplier;
        panel.LastDriftText = last;
        panel.StatisticsSource = PlayerStatistics;
        return panel;
    }

    private static DriftEndGameStatisticsUI BuildResultScreen(SceneObject canvas)
    {
        var screen = UiFactory.CreateImage(canvas, "EndGameStatistics", new Color(0f, 0f, 0f, 0.55f));
        screen.Rect().Stretch();
        var holder = UiFactory.CreateImage(screen.SceneObject, "Holder", new Color(0.09f, 0.11f, 0.15f, 0.96f));
        holder.CornerRadius = 16f;
        holder.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 600f));
        var animator = ShowHideAnimator.AddTo(holder.SceneObject, ShowHideOptions.FadeAndScale with { ShowSeconds = 0.4f });
        var panel = holder.SceneObject;
        var title = Label(panel, "Title", "RACE RESULTS", 40f, Gold, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(600f, 50f), TextAlign.Centre);
        title.Bold = true;

        var ui = screen.SceneObject.AddComponent<DriftEndGameStatisticsUI>();
        ui.EndGameStatisticHolder = animator;
        for (var i = 0; i < ResultRows; i++)
        {
            var rowBack = UiFactory.CreateImage(panel, $"Row{i}", new Color(1f, 1f, 1f, i % 2 == 0 ? 0.07f : 0.03f));
            rowBack.ReceivesPointer = false;
            rowBack.Rect().Place(Vector2.Zero, new Vector2(30f, 90f + i * 46f), new Vector2(400f, 42f));
            var row = rowBack.SceneObject.AddComponent<DriftRatingPlayerUI>();
            row.PlayerNameText = Label(rowBack.SceneObject, "Name", "", 22f, Color.White, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(270f, 30f), TextAlign.Left);
            row.ScoreText = Label(rowBack.SceneObject, "Score", "", 22f, Gold, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(110f, 30f), TextAlign.Right);
            ui.Players.Add(row);
        }

        const float x = 470f;
        Label(panel, "MoneyCaption", "Earned", 22f, Pale, Vector2.Zero, new Vector2(x, 92f), new Vector2(140f, 40f), TextAlign.Left);
        ui.MoneyCaptionText = Label(panel, "Money", "+$0", 40f, Gold, Vector2.Zero, new Vector2(x + 150f, 84f), new Vector2(290f, 50f), TextAlign.Left);
        ui.MoneyCaptionText.Bold = true;
        (ui.EndTotalScoreText, ui.PrevTotalScoreText) = StatRow(panel, "TotalScore", "Total score", x, 160f);
        (ui.EndBestScoreText, ui.PrevBestScoreText) = StatRow(panel, "BestScore", "Best drift", x, 240f);
        (ui.EndTotalTimeText, ui.PrevRaceTimeText) = StatRow(panel, "RaceTime", "Race time", x, 320f);
        (ui.TotalDistanceText, ui.PrevTotalDistanceText) = StatRow(panel, "Distance", "Distance", x, 400f);

        ui.RestartGameButton = UiFactory.CreateButton(panel, "RestartGameButton", "Restart", 26f);
        ui.RestartGameButton.Rect().Place(new Vector2(0.5f, 1f), new Vector2(-150f, -28f), new Vector2(260f, 60f));
        Clicks(ui.RestartGameButton);
        ui.ExitToMainMenuButton = UiFactory.CreateButton(panel, "ExitToMainMenuButton", "Main menu", 26f);
        ui.ExitToMainMenuButton.Rect().Place(new Vector2(0.5f, 1f), new Vector2(150f, -28f), new Vector2(260f, 60f));
        Clicks(ui.ExitToMainMenuButton);
        return ui;
    }

    // One line of the statistics: caption, this race's value, and the lifetime value with the race's addition.
    private static (TextLabel Race, TextLabel Lifetime) StatRow(SceneObject panel, string name, string caption, float x, float y)
    {
        Label(panel, name + "Caption", caption, 22f, Pale, Vector2.Zero, new Vector2(x, y + 14f), new Vector2(140f, 30f), TextAlign.Left);
        var race = Label(panel, "End" + name, "", 28f, Color.White, Vector2.Zero, new Vector2(x + 150f, y + 10f), new Vector2(140f, 36f), TextAlign.Left);
        race.Bold = true;
        var lifetime = Label(panel, "Prev" + name, "", 18f, Pale, Vector2.Zero, new Vector2(x + 300f, y), new Vector2(150f, 60f), TextAlign.Left);
        return (race, lifetime);
    }

    private static InGameMenu BuildPauseMenu(SceneObject canvas)
    {
        var blocker = UiFactory.CreateImage(canvas, "BlockerImage", new Color(0f, 0f, 0f, 0.55f));
        blocker.Rect().Stretch();

        var main = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "InGameMainMenu", ShowHideOptions.FadeAndScale);
        var mainPanel = WindowPanel(main.SceneObject, "PAUSED", 600f);
        var list = UiFactory.CreateList(mainPanel, "Buttons", spacing: 12f);
        list.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(380f, 6 * 60f + 5 * 12f));
        var menu = canvas.AddComponent<InGameMenu>();
        menu.BlockerImage = blocker.SceneObject;
        menu.ContinueButton = MenuButton(list, "ContinueButton", "Continue");
        menu.RestartButton = MenuButton(list, "RestartButton", "Restart race");
        menu.SettingsButton = MenuButton(list, "SettingsButton", "Settings");
        menu.SetNextCameraButton = MenuButton(list, "SetNextCameraButton", "Next camera");
        menu.RestartCarButton = MenuButton(list, "RestartCarButton", "Back on track");
        menu.ExitButton = MenuButton(list, "ExitButton", "Exit to menu");
        menu.InGameMainMenu = main;

        var settings = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "InGameSettings", ShowHideOptions.FadeAndScale);
        var settingsPanel = WindowPanel(settings.SceneObject, "SETTINGS", 520f);
        var content = SettingsPanel.Create(settingsPanel);
        content.ClickAction = PlayClick;
        var back = UiFactory.CreateButton(settingsPanel, "BackButton", "Back", 26f);
        back.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(220f, 56f));
        back.AddBuiltInListener(GoBack);
        Clicks(back);
        menu.InGameSettings = settings;
        return menu;
    }

    private static SceneObject WindowPanel(SceneObject window, string title, float height)
    {
        var panel = UiFactory.CreateImage(window, "Panel", new Color(0.09f, 0.11f, 0.15f, 0.96f));
        panel.CornerRadius = 16f;
        panel.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480f, height));
        var caption = Label(panel.SceneObject, "Title", title, 38f, Gold, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(440f, 50f), TextAlign.Centre);
        caption.Bold = true;
        return panel.SceneObject;
    }

    private static Button MenuButton(VerticalList list, string name, string caption)
    {
        var button = UiFactory.CreateButton(list.SceneObject, name, caption, 26f);
        button.Rect().SizeDelta = new Vector2(0f, 60f);
        Clicks(button);
        return button;
    }

    private static void Clicks(Button button) => button.AddBuiltInListener(PlayClick);

    private static void PlayClick() => SoundControllerInUI.PlayAudioClip(UiClips.ButtonClick);

    private static void GoBack() => WindowsController.Instance?.OnBack(false);

    private static TextLabel Label(SceneObject parent, string name, string text, float size, Color colour,
        Vector2 anchor, Vector2 position, Vector2 box, TextAlign align)
    {
        var label = UiFactory.CreateLabel(parent, name, text, size, align);
        label.Color = colour;
        label.Rect().Place(anchor, position, box);
        return label;
    }
}
