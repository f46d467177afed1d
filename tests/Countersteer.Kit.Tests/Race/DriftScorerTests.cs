using Countersteer.Kit.Settings;
using Countersteer.Kit.Race;

namespace Countersteer.Kit.Tests.Race;

public sealed class DriftScorerTests
{
    private const float Dt = 0.01f;

    /// <summary>Runs steps for a while at a steady angle and speed (m/s), the car covering speed × dt each step.</summary>
    private static void Hold(DriftScorer s, float seconds, float angle, float speedMs)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Dt) s.Step(Dt, angle, speedMs * C.KPHMult, speedMs * Dt);
    }

    [Fact]
    public void ADriftStartsAfterTheWaitScoresByAngleAndBanksAfterTheEndWait()
    {
        var s = new DriftScorer(DriftRules.Default);
        Hold(s, 0.99f, 45f, 10f);
        Assert.False(s.IsDrifting);
        Hold(s, 1.0f, 45f, 10f); // ~1 s scoring: 10 m at half the max angle → ~500 points
        Assert.True(s.IsDrifting);
        Assert.InRange(s.CurrentScore, 480f, 520f);
        Assert.Equal(1, s.Multiplier);
        Assert.Equal(0f, s.TotalScore);

        Hold(s, 0.5f, 2f, 10f); // the condition breaks, but not for long enough
        Assert.True(s.IsDrifting);
        Hold(s, 0.2f, 45f, 10f); // back in the slide: ~100 points more
        Hold(s, 0.6f, 2f, 10f); // brief breaks do not add up to the end wait
        Assert.True(s.IsDrifting);
        Hold(s, 1.0f, 2f, 10f);
        Assert.False(s.IsDrifting);
        Assert.InRange(s.TotalScore, 580f, 620f);
        Assert.Equal(s.TotalScore, s.BestScore);
    }

    [Fact]
    public void TheMultiplierRisesPerDirectionAndIsCapped()
    {
        // Exactly the step score raises it: four steps of 500 points (5 m at the full angle) make 2000.
        var exact = new DriftScorer(DriftRules.Default with { WaitDriftTime = 0f });
        for (var i = 0; i < 3; i++) exact.Step(Dt, 90f, 100f, 5f);
        Assert.Equal((1500f, 1), (exact.CurrentScore, exact.Multiplier));
        exact.Step(Dt, 90f, 100f, 5f);
        Assert.Equal((2000f, 2), (exact.CurrentScore, exact.Multiplier));

        var s = new DriftScorer(DriftRules.Default with { WaitDriftTime = 0f });
        Hold(s, 3.5f, 90f, 6f); // 100 × 6 m/s × full angle = 600 points per second, one direction
        Assert.Equal(2, s.Multiplier);
        Hold(s, 3.2f, -90f, 6f); // the new direction restarts the count
        Assert.Equal(2, s.Multiplier);
        Hold(s, 40f, -90f, 6f);
        Assert.Equal(5, s.Multiplier);
        var raw = s.CurrentScore;
        s.Bank();
        Assert.Equal(raw * 5, s.TotalScore, 1);
    }

    [Theory]
    [InlineData(95f, 30f)] // spun past the max angle
    [InlineData(45f, 5f)]  // too slow
    [InlineData(9f, 30f)]  // too straight
    public void OutsideTheWindowNothingStarts(float angle, float speedMs)
    {
        var s = new DriftScorer(DriftRules.Default);
        Hold(s, 3f, angle, speedMs);
        Assert.False(s.IsDrifting);
        Assert.Equal(0f, s.TotalScore);
    }

    [Fact]
    public void CancellingDropsTheRunningDriftAndBanksNothing()
    {
        var s = new DriftScorer(DriftRules.Default);
        var banked = 0;
        s.DriftBanked += _ => banked++;
        Hold(s, 2f, 30f, 15f);
        s.Cancel();
        Hold(s, 2f, 0f, 15f);
        Assert.Equal((0f, 0), (s.TotalScore, banked));
        Hold(s, 2f, 30f, 15f);
        s.Bank();
        Assert.Equal(1, banked);
    }
}
