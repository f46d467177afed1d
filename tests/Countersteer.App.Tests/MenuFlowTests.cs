using System.Text.Json;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;

namespace Countersteer.App.Tests;

public sealed class MenuFlowTests
{
    private const int GivenMoney = 20000;
    private const int HammerheadPrice = 15000;

    [Fact]
    public void TheMenuFlowScriptBuysPaintsAndRacesACarAndASecondRunKeepsWhatTheFirstEarned()
    {
        var script = Path.Combine(RepoRoot(), "scripts", "menu-flow.txt");
        var profile = AppProcess.TempProfile();
        // The money goes in through the store itself, as a player's earlier races would have left it.
        new Preferences(profile, new Log()).SetInt("Money", GivenMoney);

        var first = RunFlow(script, profile);
        Assert.Equal(["Car02"], Names(first, "bought"));
        Assert.Equal(3, first.GetProperty("colours").GetProperty("Car02").GetInt32());
        var firstWinnings = first.GetProperty("money").GetInt32() - (GivenMoney - HammerheadPrice);
        Assert.True(firstWinnings > 0, $"the race paid {firstWinnings}");
        Assert.True(first.GetProperty("totalScore").GetInt32() > 0);
        Assert.True(first.GetProperty("bestScore").GetInt32() > 0);
        Assert.Equal("Hammerhead", first.GetProperty("bestScoreCar").GetString());
        Assert.True(first.GetProperty("raceTime").GetDouble() > 0);

        // The second run finds the car bought and painted, races it at once and adds to the records.
        var second = RunFlow(script, profile);
        Assert.Equal(first.GetProperty("nickname").GetString(), second.GetProperty("nickname").GetString());
        Assert.Equal(["Car02"], Names(second, "bought"));
        Assert.Equal(3, second.GetProperty("colours").GetProperty("Car02").GetInt32());
        Assert.True(second.GetProperty("money").GetInt32() > first.GetProperty("money").GetInt32());
        Assert.True(second.GetProperty("totalScore").GetInt32() > first.GetProperty("totalScore").GetInt32());
        Assert.True(second.GetProperty("bestScore").GetInt32() >= first.GetProperty("bestScore").GetInt32());
        Assert.True(second.GetProperty("raceTime").GetDouble() > first.GetProperty("raceTime").GetDouble());
        Assert.True(second.GetProperty("totalDistance").GetDouble() > first.GetProperty("totalDistance").GetDouble());
        // The bonus video paid its coins once per run, into the same profile.
        Assert.Contains("\"Monedas\"", File.ReadAllText(Path.Combine(profile, "preferences.json")));
    }

    [Fact]
    public void WithoutTheMoneyTheBuyPressFindsNoEnabledButtonAndTheScriptStops()
    {
        var script = Path.Combine(RepoRoot(), "scripts", "menu-flow.txt");
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--autodrive", "--seed", "2", "--profile", AppProcess.TempProfile(),
            "--input-script", script, "--seconds", "30");
        Assert.Equal(2, code);
        Assert.Contains("SelectCarButton", stdout + stderr);
    }

    private static JsonElement RunFlow(string script, string profile)
    {
        // A fixed seed so a failure replays. Seeds 1 and 3 to 6 all pay in both runs; with four cars in the
        // garage seed 2 draws a field the player's car keeps bumping into, and its drifts end before they
        // bank much (the race pays only from 6,250 points: the reward rounds to hundreds).
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--autodrive", "--seed", "1", "--profile", profile,
            "--input-script", script, "--seconds", "238", "--report");
        Assert.True(code == 0, stdout + stderr);
        var last = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        return JsonDocument.Parse(last).RootElement.GetProperty("profile").Clone();
    }

    private static string[] Names(JsonElement profile, string list) =>
        profile.GetProperty(list).EnumerateArray().Select(e => e.GetString()!).ToArray();

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Countersteer.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root");
    }
}
