/*
 * Replays a stored keyboard script for each pairing of shipped track and car, and requires the
 * drive to bank some score. The pairings come from ShippedContent, so a new track or car fails
 * here until its script is added.
 */
using System.Text.Json;

namespace Countersteer.App.Tests;

/// <summary>The kept keyboard scripts: a handbrake flick held with the keys banks a drift on every track with every car.</summary>
public sealed class KeyboardDriftTests
{
    public static TheoryData<string, string> Drives()
    {
        var drives = new TheoryData<string, string>();
        foreach (var track in ShippedContent.TrackScenes)
            foreach (var car in ShippedContent.CarCaptions)
                drives.Add(track, car);
        return drives;
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void AKeyboardFlickAndHoldScores(string track, string car)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", $"drift-{track}-{car}.txt");
        Assert.True(File.Exists(script), $"no kept keyboard drive for {car} on {track}: add scripts/drift-{track}-{car}.txt");
        // No opponents and a fresh profile leave the script as the only driver input, within 24
        // seconds.
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--race", track, "--car", car, "--ai", "0",
            "--input-script", script, "--seconds", "24", "--report", "--profile", AppProcess.TempProfile());
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var report = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last());
        // With --ai 0 the player's car is the only one expected, hence the first entry.
        var player = report.RootElement.GetProperty("race").GetProperty("cars")[0];
        Assert.True(player.GetProperty("totalScore").GetDouble() > 0,
            $"{car} on {track} banked nothing (drift time {player.GetProperty("driftTime").GetDouble()} s)");
    }
}
