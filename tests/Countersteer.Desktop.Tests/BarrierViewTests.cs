namespace Countersteer.Desktop.Tests;

/// <summary>The real race in a window: after the car is run into a barrier, every camera preset still shows it.</summary>
[Collection(WindowCollection.Name)]
public sealed class BarrierViewTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [WindowFact]
    public void ASecondAfterABarrierHitEveryPresetShowsTheCar()
    {
        foreach (var preset in new[] { 0, 1, 2 })
        {
            var folder = Path.Combine(Path.GetTempPath(), "cs-barrier-" + Guid.NewGuid().ToString("N"));
            var profile = Path.Combine(folder, "profile");
            Directory.CreateDirectory(profile);
            // The light car in its yellow paint, which nothing else on Harbour Loop's verge wears.
            File.WriteAllText(Path.Combine(profile, "preferences.json"), """{"cci_Car01":{"t":"i","v":3}}""");
            var script = Path.Combine(folder, "drive.txt");
            var lines = new List<string> { "0.00 down Up" };
            for (var i = 0; i < preset; i++) lines.AddRange([$"0.{2 * i + 2} down C", $"0.{2 * i + 3} up C"]);
            // Full left lock two seconds after the start: the car meets the left barrier nose first, about 7.5 s in.
            lines.AddRange(["+2.0 down Left", "+4.5 up Left"]);
            File.WriteAllLines(script, lines);
            var shot = Path.Combine(folder, "hit.png");
            var (code, _, stderr) = WindowProcess.Run("Countersteer.App.dll", "--race", "Track01", "--car", "Kestrel", "--ai", "0",
                "--input-script", script, "--screenshot", shot, "--at", "8.5", "--seconds", "8.6", "--profile", profile);
            Assert.True(code == 0, $"the game exited with {code}\n{stderr}");
            var frame = PixelProbe.Load(shot);
            // The middle of the picture, clear of the HUD's panels and texts.
            var paint = YellowPaint(frame, 250, 200, 750, 340);
            // The far preset shows the car at about 1,700 pixels, the near ones several times that.
            Assert.True(paint > 800, $"preset {preset}: only {paint} pixels of the car's paint in view");
            output.WriteLine($"preset {preset}: {paint} pixels of paint");
        }
    }

    // Lit or shaded, the paint keeps its hue: strong red, green about three quarters of it, almost no blue
    // (the orange marker over the car has less green, grass more green than red).
    private static int YellowPaint(PixelProbe frame, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = frame.At(x, y);
                if (r > 90 && b < r * 0.35 && g > r * 0.65 && g < r * 0.92) n++;
            }
        return n;
    }
}
