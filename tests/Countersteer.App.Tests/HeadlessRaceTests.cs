/*
 * Checks whole headless races, the content listing and the refusal of bad race options through the
 * process's exit code and output. The race tests take their runs from SweepRuns by track and seed,
 * then read the JSON report on the last line of stdout. One theory compares two runs of the same
 * seed, the other checks that a single race is complete and consistent with its result screen. The
 * remaining tests start the program directly.
 */
using System.Text.Json;

namespace Countersteer.App.Tests;

public sealed class HeadlessRaceTests
{
    /// <summary>Twenty seeds on the first circuit, three on each of the others.</summary>
    public static TheoryData<string, int> Runs()
    {
        // With n tracks this gives 20 + 3 * (n - 1) races; four tracks would make 29. The first
        // entry of TrackScenes gets the long sweep, so its order matters.
        var runs = new TheoryData<string, int>();
        var tracks = ShippedContent.TrackScenes;
        foreach (var seed in Enumerable.Range(1, 20)) runs.Add(tracks[0], seed);
        foreach (var track in tracks.Skip(1))
            foreach (var seed in Enumerable.Range(1, 3))
                runs.Add(track, seed);
        return runs;
    }

    /// <summary>Seeds whose races once came out differently from one run to the next.</summary>
    public static TheoryData<string, int> RepeatedRuns() => new() { { "Track01", 1 }, { "Track01", 8 }, { "Track01", 14 }, { "Track01", 17 } };

    [Theory]
    [MemberData(nameof(RepeatedRuns))]
    public async Task TheSameSeedGivesTheSameRaceInAnotherProcess(string track, int seed)
    {
        var first = await SweepRuns.Result(track, seed);
        // The copy number asks for a further run of the same track and seed, to be compared with
        // the first.
        var second = await SweepRuns.Result(track, seed, copy: 1);
        // Exit codes are judged before parsing, so that a failed run shows its error text instead
        // of a JSON exception.
        Assert.True(first.Code == 0 && second.Code == 0, $"exit {first.Code}/{second.Code}: {first.Err}{second.Err}");
        Assert.Equal(Outcome(first.Out), Outcome(second.Out));
    }

    /// <summary>What the race decided: every car's place, score and time, the result screen and the frame count.</summary>
    private static string Outcome(string stdout)
    {
        using var report = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last());
        var root = report.RootElement;
        // Raw JSON text is compared, not parsed numbers, so a difference in the last printed digit
        // of a time or score counts as a different race.
        return string.Join("\n", root.GetProperty("frames").GetRawText(), root.GetProperty("race").GetRawText(),
            root.GetProperty("result").GetRawText());
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task AnAutodrivenRaceFinishesWithEveryCarScoringAndAResult(string track, int seed)
    {
        var (code, stdout, stderr) = await SweepRuns.Result(track, seed);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var report = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last());
        var cars = report.RootElement.GetProperty("race").GetProperty("cars").EnumerateArray().ToArray();
        // The player and three opponents are expected; the places checked below rely on this
        // count.
        Assert.Equal(4, cars.Length);
        foreach (var car in cars)
        {
            var name = car.GetProperty("name").GetString();
            Assert.True(car.GetProperty("finished").GetBoolean(), $"{name} did not finish");
            Assert.True(car.GetProperty("totalScore").GetDouble() > 0, $"{name} scored nothing");
        }
        // A missing caption becomes an empty string, which then fails the prefix check with a
        // readable message.
        var money = report.RootElement.GetProperty("result").GetProperty("MoneyCaptionText").GetString() ?? "";
        Assert.StartsWith("+$", money, StringComparison.Ordinal);
        // Compares in sequence, so the report must also list its cars in finishing order, which
        // the row comparison below builds on.
        Assert.Equal(new[] { 1, 2, 3, 4 }, cars.Select(c => c.GetProperty("place").GetInt32()));
        // Each car's place is its row on the result screen, and its time its own: cars still on the road
        // when the player crossed the line keep their clocks running until they cross it too.
        var rows = report.RootElement.GetProperty("result").GetProperty("Players").EnumerateArray()
            .Select(r => r.GetProperty("PlayerNameText").GetString()).ToArray();
        // A row reads "1: NAME", place first, and the rows must come in the same order as the
        // cars.
        Assert.Equal(cars.Select(c => $"{c.GetProperty("place").GetInt32()}: {c.GetProperty("name").GetString()}"), rows);
        var times = cars.Select(c => c.GetProperty("raceTime").GetDouble()).ToArray();
        // Times are compared exactly: two cars stopped by one shared clock would have equal values
        // and leave fewer distinct times than cars.
        Assert.True(times.Distinct().Count() == times.Length, "cars share a race time: " + string.Join(", ", times));
    }

    [Fact]
    public void ListingNamesTheTracksAndCars()
    {
        var (code, stdout, _) = AppProcess.Run("--list");
        Assert.Equal(0, code);
        using var list = JsonDocument.Parse(stdout.Trim());
        var tracks = list.RootElement.GetProperty("tracks").EnumerateArray().Select(t => t.GetProperty("scene").GetString()!).ToArray();
        // Order counts as well as content, because both sides are compared as sequences.
        Assert.Equal(ShippedContent.TrackScenes, tracks);
        Assert.Equal(ShippedContent.CarCaptions, list.RootElement.GetProperty("cars").EnumerateArray().Select(c => c.GetProperty("caption").GetString()));
    }

    /// <summary>
    /// The first value of each row is the expected message; the rest are gathered into args. The
    /// --ai row sits just past the limit, 8 against 7.
    /// </summary>
    [Theory]
    [InlineData("unknown track 'Moon'", "--headless", "--race", "Moon")]
    [InlineData("unknown car 'Cart'", "--headless", "--race", "Track01", "--car", "Cart")]
    [InlineData("--car needs --race TRACK", "--headless", "--car", "Kestrel")]
    [InlineData("--ai can be at most 7", "--headless", "--race", "Track01", "--ai", "8")]
    [InlineData("--server needs HOST:PORT", "--server", "nowhere")]
    public void BadRaceOptionsEndWithAMessageAndCodeTwo(string message, params string[] args)
    {
        var (code, _, stderr) = AppProcess.Run(args);
        Assert.Equal(2, code);
        // The reason has to be on stderr, so a script reading stdout does not mistake it for a
        // result.
        Assert.Contains(message, stderr);
    }
}
