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
    public void SeekingForwardsAndBackToAKeyframeThenPlayingOnEndsAsTheStraightReplay()
    {
        var profile = AppProcess.TempProfile();
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--race", "Track03", "--car", "Tundra", "--ai", "7", "--seed", "2",
            "--autodrive", "--until-finished", "--report", "--profile", profile);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var raced = Report(stdout);
        var path = raced["replay"]!["recorded"]!["path"]!.GetValue<string>();
        // The quarry: its leveller opens a gate on a clock of its own. Three seeks forwards of five seconds (a keyframe's spacing), then one back, which loads the scene again and runs
        // ahead to that keyframe; from there it plays on to the end.
        var script = Path.Combine(Path.GetTempPath(), "cs-seek-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, ["+2 down Right", "+2.05 up Right", "+2.2 down Right", "+2.25 up Right", "+2.4 down Right", "+2.45 up Right",
            "+4 down Left", "+4.05 up Left"]);
        var (playCode, played, playErr) = AppProcess.Run("--headless", "--replay", path, "--input-script", script, "--until-finished", "--report",
            "--profile", AppProcess.TempProfile());
        Assert.True(playCode == 0, $"exit {playCode}: {playErr}");
        var watched = Report(played);
        var check = watched["replay"]!["played"]!;
        Assert.Equal(4, check["seeks"]!.GetValue<int>());
        Assert.Equal(1, check["reloads"]!.GetValue<int>());
        Assert.True(check["exact"]!.GetValue<bool>(), check.ToJsonString());
        Assert.Equal(raced["race"]!.ToJsonString(), watched["race"]!.ToJsonString());
    }

    [Fact]
    public void TheBestRaceDrivesAgainAsAGhostThatTouchesNothing()
    {
        var profile = AppProcess.TempProfile();
        string[] race = ["--headless", "--race", "Track02", "--car", "Kestrel", "--ai", "3", "--seed", "6", "--autodrive", "--until-finished", "--report", "--profile", profile];
        var (code, stdout, stderr) = AppProcess.Run(race);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var first = Report(stdout);
        Assert.Null(first["replay"]!["ghost"]); // no best race yet
        // The same race again, now beside the first one's ghost: the player's car drives the very same line,
        // and every car ends as before, so the ghost pushed nobody and nobody pushed it.
        var (again, stdout2, stderr2) = AppProcess.Run(race);
        Assert.True(again == 0, $"exit {again}: {stderr2}");
        var second = Report(stdout2);
        var ghost = second["replay"]!["ghost"]!;
        Assert.True(ghost["poses"]!.GetValue<int>() > 1000, ghost.ToJsonString());
        Assert.Equal(0, ghost["physicsParts"]!.GetValue<int>());
        Assert.True(ghost["largestGap"]!.GetValue<double>() < 1.0, ghost.ToJsonString());
        Assert.Equal(first["race"]!.ToJsonString(), second["race"]!.ToJsonString());
    }

    [Fact]
    public void ARecordedNetworkRaceOfTwoBotsPlaysBackToTheSameEnd()
    {
        var port = BotProcess.FreePort();
        using var service = BotProcess.Service(port);
        using var a = BotProcess.Game("Alpha", port, "--bot-players", "2");
        Assert.True(a.WaitFor("On joined room", 60), "Alpha never got into a room");
        using var b = BotProcess.Game("Bravo", port, "--bot-players", "2");
        Assert.Equal(0, a.WaitForExit(300));
        Assert.Equal(0, b.WaitForExit(60));
        foreach (var (bot, own) in new[] { (a, "Alpha"), (b, "Bravo") })
        {
            var report = JsonNode.Parse(bot.Lines.Last(l => l.StartsWith("{\"", StringComparison.Ordinal)))!;
            var folder = report["profile"]!["folder"]!.GetValue<string>();
            var totals = report["bot"]!["totals"]!.AsObject();
            var path = Path.Combine(folder, "replays", "race-1.replay");
            Assert.True(File.Exists(path), "the bot's race was not stored");

            var (code, played, stderr) = AppProcess.Run("--headless", "--replay", path, "--until-finished", "--report", "--profile", AppProcess.TempProfile());
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var watched = Report(played);
            var check = watched["replay"]!["played"]!;
            // A network race is played from its keyframes (the other car was pulled by the network), and says so.
            Assert.True(check["fromKeyframes"]!.GetValue<bool>() && check["atEnd"]!.GetValue<bool>(), check.ToJsonString());
            var cars = watched["race"]!["cars"]!.AsArray();
            Assert.Equal(totals.Count, cars.Count);
            // Every car ends in the place and with the total this copy of the game recorded, and the bot's own
            // car with the total it reported. (The other car's last total can reach this copy after the race
            // ended here, when the recording is already stored, so the bot may report a later one for it.)
            var recorded = check["recorded"]!.AsArray();
            foreach (var car in cars)
            {
                var name = car!["name"]!.GetValue<string>();
                var was = recorded.Single(r => r!["name"]!.GetValue<string>() == name)!;
                Assert.Equal(Math.Round(was["totalScore"]!.GetValue<double>(), 1), Math.Round(car["totalScore"]!.GetValue<double>(), 1));
                if (name == own)
                    Assert.Equal(totals[name]!.GetValue<double>(), car["totalScore"]!.GetValue<double>());
                Assert.True(car["finished"]!.GetValue<bool>(), $"{name} did not finish in the replay");
                Assert.Equal(was["place"]!.GetValue<int>(), car["place"]!.GetValue<int>());
            }
        }
    }

    [Fact]
    public void WatchReplayOnTheResultScreenPlaysTheRaceJustRun()
    {
        var script = Path.Combine(Path.GetTempPath(), "cs-watch-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, ["+110 click Watch replay"]);
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--race", "Track01", "--car", "Kestrel", "--ai", "1", "--seed", "3", "--autodrive",
            "--input-script", script, "--seconds", "160", "--report", "--profile", AppProcess.TempProfile());
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var report = Report(stdout);
        var played = report["replay"]!["played"]!;
        Assert.True(played["steps"]!.GetValue<int>() > 1000, played.ToJsonString());
        Assert.Equal(0, played["mismatches"]!.GetValue<int>());
        Assert.False(played["fromKeyframes"]!.GetValue<bool>());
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
