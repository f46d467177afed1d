using System.Collections;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Raceview;

/// <summary>
/// The result screen of a drift race. Hidden from <see cref="Init"/> until the race ends; then it waits
/// until the player's drift is counted and every car has finished (showing that it waits, with the
/// figures hidden, so no empty table or "+$0" is shown meanwhile), fills the table, pays the money,
/// adds the race to the lifetime records (track completed, money, total, best, time, distance, in
/// that order) and offers restart (single races only) and the main menu.
/// </summary>
public sealed class DriftEndGameStatisticsUI : Component, IDriftResultScreen
{
    /// <summary>The screen's show animation ("Show").</summary>
    public Animator? EndGameStatisticHolder;

    /// <summary>Restarts the race.</summary>
    public Button? RestartGameButton;

    /// <summary>Back to the main menu.</summary>
    public Button? ExitToMainMenuButton;

    /// <summary>Watches the race just run again.</summary>
    public Button? WatchReplayButton;

    /// <summary>Money earned.</summary>
    public TextLabel? MoneyCaptionText;

    /// <summary>This race's total score.</summary>
    public TextLabel? EndTotalScoreText;

    /// <summary>Lifetime total before the race and the race's addition.</summary>
    public TextLabel? PrevTotalScoreText;

    /// <summary>This race's best score.</summary>
    public TextLabel? EndBestScoreText;

    /// <summary>Stored best score and the difference.</summary>
    public TextLabel? PrevBestScoreText;

    /// <summary>This race's time.</summary>
    public TextLabel? EndTotalTimeText;

    /// <summary>Lifetime race time before the race and the race's addition.</summary>
    public TextLabel? PrevRaceTimeText;

    /// <summary>This race's distance.</summary>
    public TextLabel? TotalDistanceText;

    /// <summary>Lifetime distance before the race and the race's addition.</summary>
    public TextLabel? PrevTotalDistanceText;

    /// <summary>Colour of a best-score line that was not beaten.</summary>
    public Color ResultWorseColor = Palette.Worse;

    /// <summary>Colour of improved lines.</summary>
    public Color ResultBetterColor = Palette.Better;

    /// <summary>Shown from the end of the race until the figures are filled; optional.</summary>
    public SceneObject? WaitingText;

    /// <summary>The table and the figures, hidden until they are filled; optional.</summary>
    public SceneObject? Figures;

    /// <summary>The rows of the result table, in place order.</summary>
    public List<DriftRatingPlayerUI> Players = new();

    /// <summary>The race's drift controller, set by <see cref="Init"/>.</summary>
    public DriftController? DriftController;

    [NotCloned] private bool _isFilled;
    [NotCloned] private bool _subscribed;

    /// <summary>The screen of the current race, for reports.</summary>
    internal static DriftEndGameStatisticsUI? Current { get; private set; }

    /// <summary>Forgets the open result screen, as a fresh start has none (tests).</summary>
    public static void ForgetCurrent() => Current = null;

    /// <summary>Whether the routine has filled the screen.</summary>
    public bool IsFilled => _isFilled;

    /// <summary>The local player's statistics.</summary>
    public DriftStats? PlayerStatistics => DriftController?.PlayerCarStatistics;

    /// <summary>One-time set-up: binds the buttons, waits for the end of the race, and hides the screen.</summary>
    public void Init()
    {
        Current = this;
        if (GameController.Instance is not DriftController drift)
        {
            // Nothing to read the results from: the screen stays hidden for this race.
            Log.Error("[DriftPanelUI] GameController is not DriftController");
            Enabled = false;
            SceneObject.SetActive(false);
            return;
        }
        DriftController = drift;
        if (Race.Replays.ReplayLaunch.IsWatching)
        {
            // A replay pays nothing and writes no records: the replay view shows its own end.
            Enabled = false;
            SceneObject.SetActive(false);
            return;
        }
        if (RestartGameButton is not null)
        {
            if (RaceLaunchParams.IsMultiplayer) RestartGameButton.Interactable = false;
            else RestartGameButton.AddListener(RestartGame);
        }
        ExitToMainMenuButton?.AddListener(Exit);
        WatchReplayButton?.AddListener(WatchReplay);
        GameController.OnEndRaceAction += OnFinishRace;
        _subscribed = true;
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the screen and starts filling it.</summary>
    public void OnFinishRace()
    {
        ShowWaiting(!_isFilled);
        SceneObject.SetActive(true);
        EndGameStatisticHolder?.SetTrigger(C.ShowTrigger);
        StartRoutine(ShowEndGameCoroutine());
    }

    /// <summary>Waits until the race has settled, then fills the screen in one step.</summary>
    public IEnumerator ShowEndGameCoroutine()
    {
        while (PlayerStatistics is { IsDrift: true } || AnyCarRunning()) yield return null;
        FillTable();
        FillScreen(CollectFigures());
        ShowWaiting(false);
    }

    /// <summary>Reloads the race.</summary>
    public void RestartGame() => SceneLoader.ReloadCurrent();

    /// <summary>Plays the race just run (a network race's room is left first).</summary>
    public void WatchReplay()
    {
        if (Race.Replays.RaceRecorder.Last.Replay is not { } replay)
        {
            Log.Error("This race's replay is not ready");
            return;
        }
        GameController.LeaveRoom();
        Race.Replays.ReplayLaunch.Watch(replay);
    }

    /// <summary>Loads the main menu in place of the race.</summary>
    public void Exit() => SceneLoader.LoadScene(SettingsAccess.GameSettings.MainMenuSceneName);

    protected override void OnDestroying()
    {
        if (_subscribed && GameController.Instance is { IsAlive: true }) GameController.OnEndRaceAction -= OnFinishRace;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>
    /// Pays the reward, writes the lifetime records and sets every text, from the figures of the
    /// player's race. The profile writes go in this order: track completed (on a win), money,
    /// total score, best score and its car (when beaten), race time, distance.
    /// </summary>
    public void FillScreen(RaceFigures race)
    {
        var reward = race.Reward;
        if (race.Launched && race.Won && race.Track is not null) ProfileStore.SetTrackAsComplited(race.Track);
        ProfileStore.AddMoney(reward);

        var storedTotal = ProfileStore.TotalScore;
        var storedBest = ProfileStore.BestScore;
        var storedTime = ProfileStore.RaceTime;
        var storedDistance = ProfileStore.TotalDistance;
        var total = Whole(race.TotalScore);
        var best = Whole(race.BestScore);
        var difference = Whole(race.BestScore - storedBest);

        Set(PrevTotalScoreText, Format("{0}\n + {1}", Score(storedTotal), Score(total)), ResultBetterColor);
        ProfileStore.TotalScore = ProfileStore.SaturatingSum(storedTotal, total);

        var beaten = race.BestScore > ProfileStore.BestScore;
        Set(PrevBestScoreText, Format("{0}\n{1}{2}", storedBest, difference > 0 ? "+" : "", difference),
            beaten ? ResultBetterColor : ResultWorseColor);
        if (beaten)
        {
            ProfileStore.BestScore = best;
            ProfileStore.BestScoreCar = race.CarCaption;
        }

        Set(PrevRaceTimeText, Format("{0}\n+{1}", TimeText.Format(storedTime), TimeText.Format(race.RaceTime)), ResultBetterColor);
        ProfileStore.RaceTime = storedTime + Maths.Round(race.RaceTime);

        Set(PrevTotalDistanceText, Format("{0}\n+{1}", storedDistance, race.RaceDistance), ResultBetterColor);
        ProfileStore.TotalDistance = storedDistance + race.RaceDistance;

        Set(MoneyCaptionText, Format("+${0}", reward));
        Set(EndTotalScoreText, Score(total));
        Set(EndBestScoreText, Score(best));
        Set(EndTotalTimeText, TimeText.Format(race.RaceTime));
        Set(TotalDistanceText, race.RaceDistance.ToString(CultureInfo.InvariantCulture));
        _isFilled = true;
    }

    private void ShowWaiting(bool waiting)
    {
        WaitingText?.SetActive(waiting);
        Figures?.SetActive(!waiting);
    }

    private void FillTable()
    {
        foreach (var row in Players) row.SceneObject.SetActive(false);
        var cars = DriftController?.AllCarsStatistics;
        if (cars is null) return;
        for (var i = 0; i < cars.Count && i < Players.Count; i++)
        {
            var row = Players[i];
            row.SceneObject.SetActive(true);
            row.UpdateData(Format("{0}: {1}", i + 1, cars[i].PlayerName), Whole(cars[i].TotalScore));
            row.SetHighlight(ReferenceEquals(cars[i], PlayerStatistics));
        }
    }

    private RaceFigures CollectFigures()
    {
        var player = PlayerStatistics;
        var total = player?.TotalScore ?? 0f;
        // A win needs somebody beaten: a race alone completes nothing.
        var won = player is not null;
        var opponents = 0;
        foreach (var stats in DriftController?.AllCarsStatistics ?? new List<DriftStats>())
        {
            if (ReferenceEquals(stats, player)) continue;
            opponents++;
            if (stats.TotalScore >= total) won = false;
        }
        won &= opponents > 0;
        var caption = RaceLaunchParams.PlayerCar?.CarCaption
            ?? (GameController.PlayerCar ?? player?.Car)?.SceneObject.Name ?? "";
        var length = DriftController?.PositioningSystem?.Path?.Length ?? 0f;
        var multiplier = SettingsAccess.GameSettings.DriftRegimeSettings?.MoneyMultiplier ?? 0f;
        return new RaceFigures(total, player?.BestScore ?? 0f, player?.RaceTime ?? 0f, caption,
            RaceLaunchParams.HasLoadingParams, won, RaceLaunchParams.LoadingTrack, multiplier,
            RaceLaunchParams.LapsCount * (int)length);
    }

    private static bool AnyCarRunning()
    {
        foreach (var car in GameController.AllCars)
        {
            if (!car.IsAlive) continue; // a car that is gone holds nothing up
            if (car.GetComponent<RaceProgress>() is not { IsFinished: true }) return true;
        }
        return false;
    }

    // Scores and money are shown and stored as whole numbers, ties to even.
    private static int Whole(float value) => (int)Maths.Round(value);

    private static string Score(int value) => value.ToString("########0", CultureInfo.InvariantCulture);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static void Set(TextLabel? label, string text, Color colour)
    {
        if (label is null) return;
        label.Text = text;
        label.Color = colour;
    }
}
