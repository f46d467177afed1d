/*
 * Runs a DriftPanel on a headless host and checks what it shows before, during and after one
 * drift. CircleDriver gives the car a steady slip angle, FakeRace steps the DriftStats, and the
 * panel reads those stats through StatisticsSource. The three cases end the drift by banking it,
 * by a hit without a reason, or by a hit that CrashReason puts into words. Checks come after a
 * host step, because the panel only follows the stats when the host runs.
 */
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Tests.Race;
using Countersteer.Kit.Vehicles;
using Countersteer.Testing;

namespace Countersteer.Kit.Tests.Panels;

/// <summary>
/// RaceControl.Current is static, so classes in this collection must not run in parallel with one
/// another.
/// </summary>
[Collection("Kit statics")]
public sealed class DriftPanelTests
{
    /// <summary>
    /// Counts Init calls, so the test can show that the panel's first step sets up its result
    /// screen exactly once.
    /// </summary>
    private sealed class ResultScreen : IDriftResultScreen
    {
        public int Inits;

        public void Init() => Inits++;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)] // a hit cancels the drift: nothing is banked
    [InlineData(true, true)] // and the panel says what was hit when it is told how
    public void ARunningDriftShowsItsScoreAndMultiplierThenWhatItBroughtThenFades(bool crash, bool named)
    {
        var host = TestHost.Start();
        var scene = host.Runtime.Scenes.CreateEmpty("Track");
        var race = scene.CreateObject("Race").AddComponent<FakeRace>();
        RaceControl.Current = race;
        var carObj = scene.CreateObject("Car");
        var driver = carObj.AddComponent<CircleDriver>();
        var car = carObj.AddComponent<Vehicle>();
        race.Cars.Add(car);
        race.Player = car;
        // DriftStats is stepped by FakeRace from its Stats list, so without the Add below no score
        // would ever build up.
        var stats = new DriftStats(car, "Ana", isLocalCar: true);
        race.Stats.Add(stats);

        var canvas = UiFactory.CreateCanvas(scene, "Hud").SceneObject;
        var holder = UiFactory.CreateElement(canvas, "Drift").SceneObject;
        holder.AddComponent<FadeGroup>();
        var screen = new ResultScreen();
        var panel = canvas.AddComponent<DriftPanel>();
        panel.TotalScoreText = UiFactory.CreateLabel(canvas, "Total", "");
        panel.DriftHolder = holder;
        panel.CurrentScoreText = UiFactory.CreateLabel(holder, "Current", "");
        panel.MultiplierText = UiFactory.CreateLabel(holder, "Multiplier", "");
        panel.LastDriftText = UiFactory.CreateLabel(holder, "Last", "");
        panel.EndGameStatistics = screen;
        panel.StatisticsSource = () => stats;
        // Left unset in the unnamed case, where the panel falls back to "CRASH".
        if (named) panel.CrashReason = hit => hit.Name == "Barrier7" ? "HIT THE BARRIER" : null;
        var barrier = scene.CreateObject("Barrier7");

        host.Step();
        Assert.Equal(1, screen.Inits);
        Assert.False(holder.ActiveSelf);
        Assert.Equal("0", panel.TotalScoreText.Text);

        race.Begin();
        driver.Driving = true;
        Assert.True(host.RunUntil(() => stats.IsDrift && stats.CurrentScore > 50f, 300));
        host.Step();
        Assert.True(holder.ActiveSelf);
        Assert.Equal(DriftPanel.ShownRunningScore(stats.CurrentScore).ToString(), panel.CurrentScoreText.Text);
        Assert.Equal("x" + stats.Multiplier, panel.MultiplierText.Text);
        Assert.False(panel.LastDriftText.SceneObject.ActiveSelf);

        // The hit must land while the drift is still running, or there would be nothing to lose.
        if (crash) car.RaiseCollision(new VehicleHit(barrier, 0, C.ResetDriftTag, 5f));
        // With no slip the drift runs out and banks; after a crash it also keeps a new drift from
        // starting.
        driver.SlipAngle = 0f;
        Assert.True(host.RunUntil(() => !stats.IsDrift, 300));
        host.Step();
        var total = (int)Maths.Round(stats.TotalScore);
        Assert.Equal(crash ? 0 : total, total);
        Assert.Equal(crash ? (named ? "HIT THE BARRIER" : "CRASH") : "+" + total, panel.LastDriftText.Text);
        Assert.Equal(crash ? DriftEnd.Crashed : DriftEnd.Banked, stats.LastEnd);
        Assert.Equal(crash ? panel.LostColor : panel.BankedColor, panel.LastDriftText.Color);
        Assert.Equal(total.ToString(), panel.TotalScoreText.Text);
        Assert.False(panel.CurrentScoreText.SceneObject.ActiveSelf);

        // The extra 0.1 s carries the run past the moment the result is due to disappear.
        host.RunSeconds(panel.ShowAfterDriftSeconds + 0.1f);
        Assert.False(holder.ActiveSelf);
    }
}
