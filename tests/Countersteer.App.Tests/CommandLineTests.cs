/*
 * Starts the built game as a child process and checks what a calling script sees of it: exit code,
 * standard output and standard error. One test covers a headless run that succeeds and its JSON
 * report; the other two cover refusals, code 2 for bad options and code 1 when no display can be
 * reached.
 */
using System.Text.Json;

namespace Countersteer.App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void HeadlessSandboxRunReportsItsFrames()
    {
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--scene", "Sandbox", "--frames", "600", "--report", "--profile", AppProcess.TempProfile());
        Assert.True(code == 0, stderr);
        // The report is read from the last non-empty line, so other output may come before it but
        // not after.
        var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        using var report = JsonDocument.Parse(line);
        var root = report.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        // Simulated time, not wall time: 600 frames in 10.0 s means a step of 1/60 s, whatever the
        // machine's speed.
        Assert.Equal(10.0, root.GetProperty("simSeconds").GetDouble(), 3);
        Assert.True(root.GetProperty("frameMs").GetProperty("p99").GetDouble() >= root.GetProperty("frameMs").GetProperty("p50").GetDouble());
        Assert.True(root.TryGetProperty("allocBytesPerFrame", out _));
    }

    /// <summary>
    /// The first string of each row is the expected message; the rest become the game's arguments.
    /// The last two rows rely on Unix paths.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("--frames needs a whole number above 0, got 'ten'", "--frames", "ten")]
    [InlineData("--seconds needs a value", "--headless", "--seconds")]
    [InlineData("--at must follow --screenshot FILE", "--at", "2")]
    [InlineData("unknown scene 'Moon'", "--headless", "--scene", "Moon")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png", "--at", "1")]
    [InlineData("--profile needs a folder, got an empty value", "--headless", "--profile", "")]
    [InlineData("is a file, not a folder", "--headless", "--profile", "/etc/hostname")]
    [InlineData("cannot be created", "--headless", "--profile", "/dev/null/profile")]
    public void BadOptionsEndWithAMessageAndCodeTwo(string message, params string[] args)
    {
        var (code, _, stderr) = AppProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
    }

    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":97", "nothing answers there")]
    public void WithNoDisplayTheWindowSaysSoAndExitsInsteadOfCrashing(string? display, string message)
    {
        // A null value removes the variable from the child's environment, so a display on the test
        // machine cannot let the window open.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, _, stderr) = AppProcess.RunWith(environment, "--frames", "5", "--profile", AppProcess.TempProfile());
        Assert.Equal(1, code);
        Assert.Contains(message, stderr);
    }
}
