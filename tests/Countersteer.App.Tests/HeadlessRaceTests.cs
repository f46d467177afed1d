using System.Collections.Concurrent;
using System.Text.Json;

namespace Countersteer.App.Tests;

public sealed class HeadlessRaceTests
{
    [Fact]
    public void AutodrivenRacesFinishWithEveryCarScoringAndAResultOnEveryTrack()
    {
        var failures = new ConcurrentBag<string>();
        // Twenty seeds on the first circuit, three on each of the others.
        var runs = Enumerable.Range(1, 20).Select(s => ("Track01", s))
            .Concat(Enumerable.Range(1, 3).SelectMany(s => new[] { ("Track02", s), ("Track03", s) })).ToArray();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, run =>
        {
            var (track, seed) = run;
            var (code, stdout, stderr) = AppProcess.Run("--headless", "--race", track, "--car", "Kestrel", "--ai", "3",
                "--autodrive", "--until-finished", "--report", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--profile", AppProcess.TempProfile());
            if (code != 0)
            {
                failures.Add($"{track} seed {seed}: exit {code}: {stderr}");
                return;
            }
            using var report = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last());
            var cars = report.RootElement.GetProperty("race").GetProperty("cars").EnumerateArray().ToArray();
            if (cars.Length != 4) failures.Add($"{track} seed {seed}: {cars.Length} cars");
            foreach (var car in cars)
            {
                var name = car.GetProperty("name").GetString();
                if (!car.GetProperty("finished").GetBoolean()) failures.Add($"{track} seed {seed}: {name} did not finish");
                if (car.GetProperty("totalScore").GetDouble() <= 0) failures.Add($"{track} seed {seed}: {name} scored nothing");
            }
            var money = report.RootElement.GetProperty("result").GetProperty("MoneyCaptionText").GetString() ?? "";
            if (!money.StartsWith("+$", StringComparison.Ordinal)) failures.Add($"{track} seed {seed}: result money '{money}'");
            var places = cars.Select(c => c.GetProperty("place").GetInt32()).ToArray();
            if (!places.SequenceEqual(new[] { 1, 2, 3, 4 })) failures.Add($"{track} seed {seed}: places {string.Join(",", places)}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    [Fact]
    public void ListingNamesTheTracksAndCars()
    {
        var (code, stdout, _) = AppProcess.Run("--list");
        Assert.Equal(0, code);
        using var list = JsonDocument.Parse(stdout.Trim());
        var tracks = list.RootElement.GetProperty("tracks").EnumerateArray().Select(t => t.GetProperty("scene").GetString()).ToArray();
        Assert.Contains("Track01", tracks);
        Assert.Equal(3, list.RootElement.GetProperty("cars").GetArrayLength());
    }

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
        Assert.Contains(message, stderr);
    }
}
