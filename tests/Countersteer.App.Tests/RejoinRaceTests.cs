/*
 * Plays three-bot races in which Charlie drops out after his first lap, and checks who gets back
 * in and what the others saw. RaceWithACut puts a relay between each bot and the service, silences
 * Charlie's for a given time and returns all exit codes and reports; one test calls it with 8
 * seconds, another with 30. The remaining test uses no relays: it kills Charlie's process and
 * starts it again on the same profile. Processes and relays are disposed in finally blocks, so a
 * failed wait leaves no bots running.
 */
using System.Net;
using System.Text.Json.Nodes;
using Countersteer.Tests.Shared;
using Xunit.Abstractions;

namespace Countersteer.App.Tests;

/// <summary>Whole network races of three bots in which one bot's link is cut mid-race, each bot through a relay of its own.</summary>
public sealed class RejoinRaceTests(ITestOutputHelper output)
{
    /// <summary>
    /// The order matters: bots, relays, exit codes and reports share these indexes, and index 2 is
    /// the player who gets cut off.
    /// </summary>
    private static readonly string[] Nicks = ["Alpha", "Bravo", "Charlie"];

    // Three bots race; once Charlie has driven a lap his link is cut both ways for <paramref name="cutSeconds"/>.
    // Every bot's exit code and report, in Nicks' order.
    private (int[] Codes, JsonObject[] Reports) RaceWithACut(double cutSeconds)
    {
        var port = BotProcess.FreePort();
        using var service = BotProcess.SingleShardService(port);
        // Each bot connects to its relay's port and the relay to the service, so one link can be
        // cut while the others keep running.
        var relays = Nicks.Select((_, i) => new LinkRelay(new IPEndPoint(IPAddress.Loopback, port), seed: i + 1)).ToArray();
        var bots = new List<BotProcess>();
        try
        {
            // Alpha starts alone and must be in a room before the others start, so that they find
            // one to join.
            bots.Add(BotProcess.Game(Nicks[0], relays[0].Port, "--bot-players", "3"));
            Assert.True(bots[0].WaitFor("On joined room", 90), "Alpha never got into a room");
            bots.Add(BotProcess.Game(Nicks[1], relays[1].Port, "--bot-players", "3"));
            bots.Add(BotProcess.Game(Nicks[2], relays[2].Port, "--bot-players", "3"));
            // Bots are checked in order and the first failure ends the check. The limit of 200
            // seconds applies to each bot.
            Assert.True(bots.All(b => b.WaitFor("Bot: race started", 200)), "the race did not start");
            Assert.True(bots[2].WaitFor("Bot: lap 1 done", 300), "Charlie did not get round a lap");
            var relay = relays[2];
            // Both directions go silent while Charlie's process and the service keep running, so
            // each side can notice only by hearing nothing.
            relay.ToService.Cut = relay.ToClient.Cut = true;
            output.WriteLine($"Charlie's link cut for {cutSeconds} s");
            Thread.Sleep(TimeSpan.FromSeconds(cutSeconds));
            relay.ToService.Cut = relay.ToClient.Cut = false;
            // ToArray makes the waits happen here, before the logs and reports are read.
            var codes = bots.Select(b => b.WaitForExit(400)).ToArray();
            // Written before the callers assert anything, so the test output explains a failure.
            foreach (var line in bots[2].Lines.Where(l => l.Contains("Bot: ", StringComparison.Ordinal) || l.Contains("seat", StringComparison.Ordinal)))
                output.WriteLine("Charlie: " + line);
            foreach (var line in service.Lines.Where(l => l.Contains("Charlie", StringComparison.Ordinal)))
                output.WriteLine("service: " + line);
            return (codes, bots.Select(b => b.Report()).ToArray());
        }
        finally
        {
            foreach (var b in bots) b.Dispose();
            foreach (var r in relays) r.Dispose();
        }
    }

    [Fact]
    public void ABotCutOffForEightSecondsComesBackFinishesAndEveryoneAgrees()
    {
        // After 8 seconds of silence the seat must still be his: one interruption, one rejoin and
        // a clean exit for everyone.
        var (codes, reports) = RaceWithACut(8);
        Assert.True(codes.All(c => c == 0), $"exit codes {string.Join(", ", codes)}");
        var charlie = reports[2];
        Assert.Equal(1, charlie["interrupted"]!.GetValue<int>());
        Assert.Equal(1, charlie["rejoined"]!.GetValue<int>());
        Assert.True(charlie["reconnectingShown"]!.GetValue<bool>());
        ImpairedNetworkRaceTests.Agree(reports);
        // Only the two who stayed are asked. The exact text means that they saw Charlie away, and
        // nobody else.
        foreach (var r in reports[..2])
            Assert.Equal("[\"Charlie\"]", r["awaySeen"]!.ToJsonString());
        output.WriteLine("finish order everywhere: " + reports[0]["finishOrder"]!.ToJsonString());
        output.WriteLine("totals everywhere: " + reports[0]["totals"]!.ToJsonString());
    }

    [Fact]
    public void ABotKilledMidRaceAndStartedAgainRejoinsThroughTheMainMenuWithItsCarAndFinishes()
    {
        var port = BotProcess.FreePort();
        using var service = BotProcess.SingleShardService(port);
        var profile = AppProcess.TempProfile();
        var bots = new List<BotProcess>();
        try
        {
            bots.Add(BotProcess.Game(Nicks[0], port, "--bot-players", "3"));
            Assert.True(bots[0].WaitFor("On joined room", 90), "Alpha never got into a room");
            bots.Add(BotProcess.Game(Nicks[1], port, "--bot-players", "3"));
            // The profile is named so that the second start can use the same folder; a way back
            // into the race has to survive the killed process there.
            var first = BotProcess.GameOnProfile(Nicks[2], port, profile, "--bot-players", "3");
            bots.Add(first);
            Assert.True(bots.All(b => b.WaitFor("Bot: race started", 200)), "the race did not start");
            Assert.True(first.WaitFor("Bot: lap 1 done", 300), "Charlie did not get round a lap");
            // The killed process stays in the list, so the finally block disposes both of
            // Charlie's processes.
            first.Kill();
            var again = BotProcess.GameOnProfile(Nicks[2], port, profile, "--bot-players", "3");
            bots.Add(again);
            // On failure the message carries the last output lines and the profile's files. Lock
            // files are left out.
            Assert.True(again.WaitFor("Bot: rejoining the race from the main menu", 60),
                "the restarted game offered no way back into its race: " + string.Join('\n', again.Lines.TakeLast(40))
                + "\nprofile: " + string.Join('\n', Directory.GetFiles(profile).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)).Select(f => f + ": " + File.ReadAllText(f))));
            // Takes the restarted process, not bots[2], which is the killed one. The results keep
            // the order of Nicks.
            var codes = new[] { bots[0], bots[1], again }.Select(b => b.WaitForExit(400)).ToArray();
            foreach (var line in again.Lines.Where(l => l.Contains("Bot: ", StringComparison.Ordinal) || l.Contains("ejoin", StringComparison.Ordinal)))
                output.WriteLine("Charlie again: " + line);
            foreach (var line in service.Lines.Where(l => l.Contains("Charlie", StringComparison.Ordinal)))
                output.WriteLine("service: " + line);
            Assert.True(codes.All(c => c == 0), $"exit codes {string.Join(", ", codes)}");
            var reports = new[] { bots[0].Report(), bots[1].Report(), again.Report() };
            var charlie = reports[2];
            Assert.True(charlie["rejoinedFromMenu"]!.GetValue<bool>());
            Assert.Equal(1, charlie["rejoined"]!.GetValue<int>());
            // Exactly one plain join means that the second start did not enter as a new player.
            // The closing bracket before "joined" keeps the "rejoined" line from matching.
            Assert.Single(service.Lines, l => l.Contains("('Charlie') joined room", StringComparison.Ordinal));
            Assert.Contains(service.Lines, l => l.Contains("('Charlie') rejoined room", StringComparison.Ordinal));
            ImpairedNetworkRaceTests.Agree(reports);
            output.WriteLine("finish orders: " + string.Join(" / ", reports.Select(r => r["finishOrder"]!.ToJsonString())));
            output.WriteLine("totals: " + string.Join(" / ", reports.Select(r => r["totals"]!.ToJsonString())));
        }
        finally
        {
            foreach (var b in bots) b.Dispose();
        }
    }

    [Fact]
    public void ABotCutOffForThirtySecondsIsDisconnectedAndTheOthersFinish()
    {
        // After 30 seconds the seat is gone: an interruption, no rejoin and a timeout message.
        // Charlie's exit code is not checked, only those of the other two.
        var (codes, reports) = RaceWithACut(30);
        Assert.Equal(0, codes[0]);
        Assert.Equal(0, codes[1]);
        var charlie = reports[2];
        Assert.Equal(1, charlie["interrupted"]!.GetValue<int>());
        Assert.Equal(0, charlie["rejoined"]!.GetValue<int>());
        Assert.Contains("Server timeout", charlie["messages"]!.AsArray().Select(m => m!.GetValue<string>()));
        foreach (var r in reports[..2])
        {
            Assert.True(r["done"]!.GetValue<bool>());
            Assert.Empty(r["messages"]!.AsArray());
            Assert.Equal("[\"Charlie\"]", r["awaySeen"]!.ToJsonString());
            var order = r["finishOrder"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
            // Sorted, so this checks who finished; the next line checks that both bots report the
            // same sequence.
            Assert.Equal(["Alpha", "Bravo"], order.Order());
            Assert.Equal(reports[0]["finishOrder"]!.ToJsonString(), r["finishOrder"]!.ToJsonString());
        }
    }
}
