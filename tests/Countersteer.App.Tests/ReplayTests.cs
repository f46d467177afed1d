using System.Text.Json;
using System.Text.Json.Nodes;

namespace Countersteer.App.Tests;

/// <summary>Races recorded by whole game processes, then played back by another process from the stored file.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void ARecordedSingleRacePlaysBackToTheSameEndToTheBit()
    {
        var profile = AppProcess.TempProfile();
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--race", "Track03", "--car", "Hammerhead", "--ai", "7", "--seed", "4",
            "--autodrive", "--until-finished", "--report", "--profile", profile);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var raced = Report(stdout);
        var path = raced["replay"]!["recorded"]!["path"]!.GetValue<string>();
        Assert.Equal(Path.Combine(profile, "replays", "race-1.replay"), path);
        Assert.True(File.Exists(Path.Combine(profile, "replays", "best-Track03-Car02.replay")), "the first race is the best so far");

        var (playCode, played, playErr) = AppProcess.Run("--headless", "--replay", path, "--until-finished", "--report", "--profile", AppProcess.TempProfile());
        Assert.True(playCode == 0, $"exit {playCode}: {playErr}");
        var watched = Report(played);
        var check = watched["replay"]!["played"]!;
        Assert.True(check["exact"]!.GetValue<bool>(), check.ToJsonString());
        Assert.Equal(raced["replay"]!["recorded"]!["keyframes"]!.GetValue<int>(), check["keyframes"]!.GetValue<int>());
        Assert.Equal(0, check["mismatches"]!.GetValue<int>());
        // Every car's place, score, best drift, drift time and race time, as the race ended.
        Assert.Equal(raced["race"]!.ToJsonString(), watched["race"]!.ToJsonString());
        // Watching pays nothing and writes no records.
        Assert.Equal(0, watched["profile"]!["money"]!.GetValue<int>());
    }

    [Fact]
    public void AFileThatCannotBePlayedEndsTheRunWithItsReason()
    {
        var file = Path.Combine(Path.GetTempPath(), "cs-not-a-replay-" + Guid.NewGuid().ToString("N") + ".replay");
        File.WriteAllText(file, "hello");
        var (code, _, stderr) = AppProcess.Run("--headless", "--replay", file, "--profile", AppProcess.TempProfile());
        Assert.Equal(2, code);
        Assert.Contains("cannot be played: it is not a replay", stderr);
        Assert.True(File.Exists(file), "a file given on the command line is never moved");
    }

    internal static JsonNode Report(string stdout) =>
        JsonNode.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith('{')))!;
}
