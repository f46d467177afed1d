/*
 * Checks what the end-of-race screen shows, pays and records, and when it does so. Two tests hand
 * made-up figures straight to FillScreen to pin down the reward and best-score arithmetic. The
 * others play a short race: the end-race action or OnFinishRace opens the screen, which stays
 * unfilled until the cars have finished and an open drift is counted, and fills on a following
 * frame. Filling also writes to the static ProfileStore, so tests seed the values they compare
 * before it happens.
 */
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Game.Tests.Race;
using Countersteer.Kit;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Raceview;

/// <summary>
/// ProfileStore, RaceLaunchParams and GameController hold static state, so sharing one collection
/// keeps these tests from running in parallel with others that change it.
/// </summary>
[Collection("Game statics")]
public sealed class ResultScreenTests
{
    /// <summary>
    /// Builds figures for calling FillScreen without a finished race. With no track, no win and
    /// zero distance, only the score, best and reward values vary; "Kestrel" is the name a beaten
    /// record must leave in ProfileStore.BestScoreCar.
    /// </summary>
    private static RaceFigures Figures(float total = 0f, float best = 0f, bool launched = true, float multiplier = 1f) =>
        new(total, best, 0f, "Kestrel", launched, Won: false, Track: null, multiplier, RaceDistance: 0);

    /// <summary>
    /// The score is multiplied by the multiplier, divided by 100, rounded to a whole number and
    /// multiplied back. 12345 gives 123.45, then 123, then 12300; 12500 × 0.008 gives 100, which is
    /// exactly one hundred.
    /// </summary>
    [Theory]
    [InlineData(12345f, 1f, true, 12300)]
    [InlineData(150f, 1f, true, 200)] // round(1.5) = 2
    [InlineData(250f, 1f, true, 200)] // round(2.5) = 2: ties go to the even number
    [InlineData(12500f, 0.008f, true, 100)] // the shipped multiplier
    [InlineData(12345f, 1f, false, 0)] // a race scene opened directly pays nothing
    public void TheRewardIsWholeHundredsOfTheScoreShareAndIsAddedToTheMoney(float total, float multiplier, bool launched, int reward)
    {
        var rig = new RaceViewRig().Load();
        var screen = rig.Find<DriftEndGameStatisticsUI>();
        // A balance other than zero shows that the reward is added and not written over it: 700 +
        // 12300 = 13000. It must be set before FillScreen, which pays while it fills.
        ProfileStore.Money = 700;

        screen.FillScreen(Figures(total, launched: launched, multiplier: multiplier));

        Assert.Equal($"+${reward}", screen.MoneyCaptionText!.Text);
        Assert.Equal(700 + reward, ProfileStore.Money);
    }

    /// <summary>
    /// The second line is the race's best minus the stored best as a whole number, with a plus only
    /// when that number is above zero. Colour and record follow the unrounded comparison instead:
    /// 1000.4 beats 1000, so the car changes to "Kestrel" although the difference reads 0 and the
    /// stored whole number is still 1000.
    /// </summary>
    [Theory]
    [InlineData(950f, "1000\n-50", false, 1000, "Old")] // not beaten: the record stays
    [InlineData(1000f, "1000\n0", false, 1000, "Old")] // equalled is not beaten
    [InlineData(1000.4f, "1000\n0", true, 1000, "Kestrel")] // beaten by less than a half: no plus, but recorded
    [InlineData(1500f, "1000\n+500", true, 1500, "Kestrel")]
    public void TheBestLineShowsTheStoredBestAndTheDifferenceAndRecordsOnlyABeatenBest(
        float raceBest, string line, bool better, int storedAfter, string carAfter)
    {
        var rig = new RaceViewRig().Load();
        var screen = rig.Find<DriftEndGameStatisticsUI>();
        ProfileStore.BestScore = 1000;
        ProfileStore.BestScoreCar = "Old";

        screen.FillScreen(Figures(best: raceBest));

        var text = screen.PrevBestScoreText!;
        Assert.Equal(line, text.Text);
        Assert.Equal(better ? screen.ResultBetterColor : screen.ResultWorseColor, text.Color);
        Assert.Equal(storedAfter, ProfileStore.BestScore);
        Assert.Equal(carAfter, ProfileStore.BestScoreCar);
    }

    /// <summary>
    /// The value is the bot's score against the player's 12500; null races without a bot.
    /// Completing the track therefore needs at least one rival and a strictly higher score.
    /// </summary>
    [Theory]
    [InlineData(9000f, true)]
    [InlineData(12500f, false)] // a tie for first place does not complete the track
    [InlineData(null, false)] // alone on the track: nobody beaten, nothing completed
    public void AtTheEndTheScreenWaitsForEveryCarThenFillsPaysAndAddsTheRaceToTheRecordsInOrder(float? botTotal, bool completed)
    {
        var ais = botTotal is null ? 0 : 1;
        var rig = new RaceViewRig(ais: ais).Load();
        var screen = rig.Find<DriftEndGameStatisticsUI>();
        Assert.False(screen.SceneObject.ActiveSelf);
        // Known old values let the "old + gained" lines be checked literally. 2500.5 has an exact
        // float form, so both its text and the later sum can be compared without a tolerance.
        ProfileStore.Money = 1000;
        ProfileStore.TotalScore = 10000;
        ProfileStore.RaceTime = 100f;
        ProfileStore.TotalDistance = 2500.5f;
        var track = RaceLaunchParams.LoadingTrack!;
        (bool Completed, int Total)? atMoneyWrite = null;
        // Takes a snapshot at the moment the money changes, which exposes the order of the writes:
        // the completion flag is already set, while the total score still reads 10000 and not yet
        // 22500.
        void OnMoney(int _) => atMoneyWrite = (ProfileStore.TrackIsComplited(track), ProfileStore.TotalScore);
        ProfileStore.OnMoneyChanged += OnMoney;
        try
        {
            rig.Host.RunSeconds(3.1f); // the countdown
            Assert.True(GameController.RaceIsStarted);
            var player = rig.Controller.PlayerCarStatistics!;
            player.SetTotalScore(12500f);
            if (botTotal is { } total) rig.Controller.AllCarsStatistics.Single(s => s != player).SetTotalScore(total);
            // These two seconds come after the start, so the race time lands just above 2 s and
            // the whole-second total becomes 100 + 2.
            rig.Host.RunSeconds(2f);

            GameController.OnEndRaceAction!.Invoke();
            Assert.True(screen.SceneObject.ActiveSelf);
            rig.Host.Step(5);
            Assert.False(screen.IsFilled); // the cars are still out on the track
            Assert.False(ResultReport.IsFilled);
            // The end-race action alone opens the screen without filling it; finishing the cars is
            // what releases the fill on the next frame.
            foreach (var car in GameController.AllCars) car.GetComponent<RaceProgress>()!.ForceFinish();
            rig.Host.Step();
            Assert.True(screen.IsFilled);

            // The standings are read back instead of assuming who leads: in the tie either car may
            // hold first place, and the top score is 12500 in both orders.
            Assert.Equal("1: " + rig.Controller.AllCarsStatistics[0].PlayerName, screen.Players[0].PlayerNameText!.Text);
            Assert.Equal("12500", screen.Players[0].ScoreText!.Text);
            Assert.All(screen.Players.Take(1 + ais), row => Assert.True(row.SceneObject.ActiveSelf));
            Assert.All(screen.Players.Skip(1 + ais), row => Assert.False(row.SceneObject.ActiveSelf));
            // The player finds their own row marked, and only that one.
            var mine = rig.Controller.AllCarsStatistics.ToList().IndexOf(rig.Controller.PlayerCarStatistics!);
            Assert.Equal(Enumerable.Range(0, 1 + ais).Select(i => i == mine), screen.Players.Take(1 + ais).Select(r => r.IsHighlighted));

            Assert.Equal(completed, ProfileStore.TrackIsComplited(track));
            Assert.Equal((completed, 10000), atMoneyWrite); // the flag before the money, the money before the totals
            // The played race uses the shipped multiplier: 12500 × 0.008 = 100, so 1000 becomes
            // 1100.
            Assert.Equal(1100, ProfileStore.Money);
            Assert.Equal("+$100", screen.MoneyCaptionText!.Text);
            Assert.Equal("12500", screen.EndTotalScoreText!.Text);
            Assert.Equal("10000\n + 12500", screen.PrevTotalScoreText!.Text);
            Assert.Equal(22500, ProfileStore.TotalScore);

            var raceTime = player.RaceTime;
            Assert.InRange(raceTime, 2f, 2.3f);
            Assert.Equal(TimeText.Format(raceTime), screen.EndTotalTimeText!.Text);
            // The stored 100 s reads as minutes, seconds and hundredths: 01:40:00.
            Assert.Equal("01:40:00\n+" + TimeText.Format(raceTime), screen.PrevRaceTimeText!.Text);
            Assert.Equal(102f, ProfileStore.RaceTime); // whole seconds are added

            // The path length is cut to a whole number before it is multiplied by the laps. A
            // length of 376.9 over 3 laps would give 1128, whereas cutting last would give 1130.
            var distance = track.LapsCount * (int)rig.Controller.PositioningSystem!.Path!.Length;
            Assert.Equal(distance.ToString(), screen.TotalDistanceText!.Text);
            Assert.Equal($"2500.5\n+{distance}", screen.PrevTotalDistanceText!.Text);
            Assert.Equal(2500.5f + distance, ProfileStore.TotalDistance);
            Assert.All(new[] { screen.PrevTotalScoreText, screen.PrevRaceTimeText, screen.PrevTotalDistanceText },
                label => Assert.Equal(screen.ResultBetterColor, label.Color));

            // The report must carry the same texts as the screen, and one player entry per car
            // that raced, not one per available row.
            var report = ResultReport.ToJson()!;
            Assert.Equal("+$100", (string?)report["MoneyCaptionText"]);
            Assert.Equal("10000\n + 12500", (string?)report["PrevTotalScoreText"]);
            Assert.Equal(1 + ais, report["Players"]!.AsArray().Count);
            Assert.Empty(rig.Errors);
        }
        finally
        {
            // The event is static, so the handler has to come off even when an assertion throws;
            // otherwise it would keep running in later tests.
            ProfileStore.OnMoneyChanged -= OnMoney;
        }
    }

    [Fact]
    public void WhileOtherCarsAreStillRacingTheScreenSaysItWaitsInsteadOfShowingEmptyFigures()
    {
        var rig = new RaceViewRig(ais: 1).Load();
        var screen = rig.Find<DriftEndGameStatisticsUI>();
        rig.Host.RunSeconds(3.1f); // the countdown
        var player = GameController.PlayerCar!.GetComponent<RaceProgress>()!;
        // Only the player is over the line here, which separates "my race has ended" from "the
        // results are final".
        player.ForceFinish();

        GameController.OnEndRaceAction!.Invoke();
        rig.Host.RunSeconds(1f); // the entrance has played; the bot is still out
        Assert.False(screen.IsFilled);
        var waiting = screen.WaitingText!.GetComponent<TextLabel>()!;
        Assert.True(waiting.SceneObject.ActiveInHierarchy);
        Assert.Equal("Waiting for the other cars…", waiting.Text);
        Assert.False(screen.MoneyCaptionText!.SceneObject.ActiveInHierarchy);
        Assert.All(screen.Players, row => Assert.False(row.SceneObject.ActiveInHierarchy));
        Assert.True(screen.ExitToMainMenuButton!.SceneObject.ActiveInHierarchy); // leaving stays possible

        foreach (var car in GameController.AllCars) car.GetComponent<RaceProgress>()!.ForceFinish();
        rig.Host.Step();
        Assert.True(screen.IsFilled);
        Assert.False(waiting.SceneObject.ActiveInHierarchy);
        Assert.True(screen.MoneyCaptionText.SceneObject.ActiveInHierarchy);
        Assert.True(screen.Players[0].SceneObject.ActiveInHierarchy);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ATrackOpenedDirectlyWaitsForTheLastDriftThenPaysNothingCompletesNothingAndCountsThreeLaps()
    {
        // No race was launched from the menus, so the scene itself has to supply the player's car:
        // a template instance with a PlayerInput on it.
        var rig = new RaceViewRig(launched: false, extra: scene =>
        {
            var car = scene.Runtime.Instantiate(RaceFixture.CarTemplate("SceneCar"));
            car.AddComponent<PlayerInput>();
        }).Load();
        var screen = rig.Find<DriftEndGameStatisticsUI>();
        ProfileStore.Money = 300;
        var player = rig.Controller.PlayerCarStatistics!;
        player.SetTotalScore(50000f);
        rig.Host.RunSeconds(3.1f); // the countdown
        var car = GameController.PlayerCar!;
        // 90 frames of 1/60 s make 1.5 s of sliding at 20 units per second and 30 degrees of slip.
        // The read-outs are set again before each frame so that the slide does not lapse and end
        // the drift early.
        for (var i = 0; i < 90; i++) // a slide held past the drift's start wait
        {
            CarReadouts.Set(car, new System.Numerics.Vector3(0f, 0f, 20f), slipAngle: 30f);
            rig.Host.Step();
        }
        Assert.True(player.IsDrift);

        // The car is over the line while still sliding: the screen waits for the drift to be counted.
        car.GetComponent<RaceProgress>()!.ForceFinish();
        screen.OnFinishRace();
        Assert.False(screen.IsFilled);
        rig.Host.Step();

        Assert.True(screen.IsFilled);
        // Strictly more than the seeded 50000 proves that the open drift was added before the
        // screen took its figures.
        Assert.True(player.TotalScore > 50000f);
        Assert.Equal("+$0", screen.MoneyCaptionText!.Text);
        Assert.Equal(300, ProfileStore.Money);
        Assert.All(SettingsAccess.GameSettings.Tracks, track => Assert.False(ProfileStore.TrackIsComplited(track)));
        // Without a launched track to supply a lap count, the distance is worked out from three
        // laps.
        var distance = 3 * (int)rig.Controller.PositioningSystem!.Path!.Length;
        Assert.Equal(distance.ToString(), screen.TotalDistanceText!.Text);
        // The profile total must equal this race's rounded score, late drift included, so the
        // check relies on a stored total of zero at the start.
        Assert.Equal((int)Math.Round(player.TotalScore), ProfileStore.TotalScore);
    }

    [Fact]
    public void TheScreensButtonsRestartTheRaceOrGoBackToTheMainMenu()
    {
        var rig = new RaceViewRig().Load();
        var screen = rig.Find<DriftEndGameStatisticsUI>();
        GameController.OnEndRaceAction!.Invoke();
        GameController.PlayerCar!.GetComponent<RaceProgress>()!.ForceFinish();
        rig.Host.RunSeconds(1f); // the entrance runs on real time
        Assert.True(screen.IsFilled);
        var oldController = rig.Controller;

        rig.Host.ClickOn(screen.RestartGameButton!);
        // Comparing with the old controller keeps the wait from succeeding at once on the race
        // that is being left; IsLoaded then holds it until loading has finished. It gives up after
        // 300 frames.
        Assert.True(rig.Host.RunUntil(() => GameController.Instance is { } c && c != oldController && SceneLoader.IsLoaded, 300));
        Assert.NotNull(rig.Runtime.Scenes.Find(DriftRegimeUIScene.Name));

        // The restart loaded the UI scene anew, so the screen has to be looked up again before its
        // other button can be clicked.
        screen = rig.Find<DriftEndGameStatisticsUI>();
        GameController.OnEndRaceAction!.Invoke();
        GameController.PlayerCar!.GetComponent<RaceProgress>()!.ForceFinish();
        rig.Host.RunSeconds(1f);
        rig.Host.ClickOn(screen.ExitToMainMenuButton!);
        Assert.True(rig.Host.RunUntil(() => rig.Runtime.Scenes.Find(MainMenuScene.Name) is not null, 300));
        Assert.Null(rig.Runtime.Scenes.Find(DriftRegimeUIScene.Name));
    }
}
