/*
 * Checks logging from two sides. The theory runs the whole game as a child process and compares
 * its standard output, its standard error and the log file left in its profile. The other two
 * tests attach a LogFile to a Log inside the test process, with limits so small that a few hundred
 * lines force a rollover. They read the files back once the using block has ended the attachment.
 */
using Countersteer.Engine.Diagnostics;

namespace Countersteer.App.Tests;

/// <summary>The console has the warnings and errors (everything with --verbose); the profile keeps the whole log in a few bounded files.</summary>
public sealed class LogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleIsQuietUnlessVerboseAndTheReportIsItsLastLine(bool verbose)
    {
        // The menu flow's first seconds: the house adverts load and show, and they log it.
        var script = Path.Combine(MenuFlowTests.RepoRoot(), "scripts", "menu-flow.txt");
        var profile = AppProcess.TempProfile();
        var args = new List<string> { "--headless", "--input-script", script, "--seconds", "8", "--report", "--profile", profile };
        if (verbose) args.Add("--verbose");
        var (code, stdout, stderr) = AppProcess.Run([.. args]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("{\"frames\":", lines[^1]);
        // The theory's parameter is the expected value, so one assertion demands the line in the
        // verbose run and its absence in the quiet one.
        Assert.Equal(verbose, stdout.Contains("HandleInterstitialLoaded event received", StringComparison.Ordinal));
        if (!verbose) Assert.Single(lines);
        Assert.DoesNotContain("HandleInterstitialLoaded", stderr, StringComparison.Ordinal);
        // Read in both cases: the file must hold the info line even when the console left it out.
        var file = File.ReadAllText(Path.Combine(profile, LogFile.FolderName, LogFile.Stem + ".log"));
        Assert.Contains("[info] HandleInterstitialLoaded event received", file, StringComparison.Ordinal);
    }

    [Fact]
    public void AFullLogFileRollsOverAndOnlyTheNewestFewAreKept()
    {
        var profile = AppProcess.TempProfile();
        var log = new Log();
        // The 3 counts the live file as well, which leaves room for two numbered ones.
        using (var file = LogFile.Attach(log, profile, maxBytes: 4096, keep: 3))
        {
            // Each message has 70 characters (10 for the number part, 60 of padding), so 1000 of
            // them exceed 70,000 bytes against the 12,288 that three files may hold. The oldest
            // lines have to be dropped.
            for (var i = 0; i < 1000; i++) log.Info($"line {i:D4} " + new string('x', 60));
            log.Warning("the last line");
        }
        var folder = Path.Combine(profile, LogFile.FolderName);
        var names = Directory.GetFiles(folder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["countersteer.1.log", "countersteer.2.log", "countersteer.log"], names);
        foreach (var path in Directory.GetFiles(folder)) Assert.True(new FileInfo(path).Length <= 4096, $"{path} is {new FileInfo(path).Length} bytes");
        Assert.EndsWith("[warning] the last line\n", File.ReadAllText(Path.Combine(folder, "countersteer.log")), StringComparison.Ordinal);
        Assert.Contains("line 0999", File.ReadAllText(Path.Combine(folder, "countersteer.log")) + File.ReadAllText(Path.Combine(folder, "countersteer.1.log")), StringComparison.Ordinal);

        // A later run appends to the newest file.
        var again = new Log();
        using (LogFile.Attach(again, profile, maxBytes: 4096, keep: 3)) again.Error("next run");
        Assert.Contains("[warning] the last line\n", File.ReadAllText(Path.Combine(folder, "countersteer.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void ALogThatCannotRollOverIsGivenUpWithoutTakingTheGameDown()
    {
        var profile = AppProcess.TempProfile();
        // The oldest file's place is taken by a folder, which the rotation cannot delete.
        Directory.CreateDirectory(Path.Combine(profile, LogFile.FolderName, "countersteer.2.log"));
        var log = new Log();
        using (LogFile.Attach(log, profile, maxBytes: 4096, keep: 3))
        {
            // 200 messages of 70 characters make 14,000 bytes, well past 4096, so a rollover is
            // certain to be tried. An exception out of Info would fail the test here.
            for (var i = 0; i < 200; i++) log.Info($"line {i:D4} " + new string('x', 60));
        }
        // The very first line is still in the live file, so nothing was moved or emptied when the
        // rollover failed.
        Assert.Contains("line 0000", File.ReadAllText(Path.Combine(profile, LogFile.FolderName, "countersteer.log")), StringComparison.Ordinal);
    }
}
