/*
 * Runs the game as a child process to check what it does with its start-up options and its profile
 * folder. The tests cover scripted button clicks, the lock that keeps two copies out of one
 * profile, and the signed start-up note in the profile's cache. For the locks the test process
 * itself plays the first copy by holding a ProfileLock while the game runs. Results are read from
 * the exit code, the console output, the last line's JSON report and the files left behind.
 */
using System.Text.Json;
using Countersteer.Engine.Storage;

namespace Countersteer.App.Tests;

public sealed class ProfileAndScriptTests
{
    [Fact]
    public void ScriptedClicksPressButtonsAndAMissingOneEndsTheRunWithCodeTwo()
    {
        var profile = AppProcess.TempProfile();
        // Each script line is a time in seconds, a verb and a target that may contain spaces.
        var script = Script("0.5 click Drop a crate\n1.0 click DropButton\n");
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--scene", "Sandbox", "--seconds", "2", "--input-script", script, "--profile", profile);
        Assert.True(code == 0, stdout + stderr);
        Assert.DoesNotContain("Input script", stdout + stderr);

        // The first click is one that worked above, so only the second can stop the run. The
        // message must name it and its time.
        script = Script("0.5 click Drop a crate\n1.5 click Single race\n");
        (code, stdout, stderr) = AppProcess.Run("--headless", "--scene", "Sandbox", "--seconds", "5", "--input-script", script, "--profile", profile, "--report");
        Assert.Equal(2, code);
        Assert.Contains("Input script at 1.5 s: no visible, enabled button 'Single race'", stdout + stderr);
        Assert.DoesNotContain("'Drop a crate'", stdout + stderr);
        using var report = JsonDocument.Parse(LastLine(stdout));
        // The run was asked for 5 seconds, so a value under 2 shows that it ended at the failed
        // click at 1.5 s.
        Assert.True(report.RootElement.GetProperty("simSeconds").GetDouble() < 2.0);
    }

    [Fact]
    public void ANamedProfileInUseByAnotherCopyIsRefused()
    {
        var profile = AppProcess.TempProfile();
        // Held until the test method ends, so the lock is still taken while the game starts.
        using var held = ProfileLock.TryTake(profile);
        Assert.NotNull(held);
        var (code, _, stderr) = AppProcess.Run("--headless", "--frames", "5", "--profile", profile);
        Assert.Equal(2, code);
        Assert.Contains($"profile folder '{profile}' is in use by another copy of the game", stderr);
    }

    [Fact]
    public void ASecondCopyOnTheDefaultProfilePlaysAsASecondPlayer()
    {
        var home = AppProcess.TempProfile();
        // Moves the default data folder into the temporary one, so the run neither finds nor
        // changes the profile of whoever runs the tests.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home };
        var first = Path.Combine(home, "countersteer");
        using var held = ProfileLock.TryTake(first);
        Assert.NotNull(held);

        var (code, stdout, stderr) = AppProcess.RunWith(env, "--headless", "--frames", "5", "--report");
        Assert.True(code == 0, stdout + stderr);
        var second = Path.Combine(first, "profile-2");
        Assert.Contains($"Another copy of the game is using the profile in '{first}'; this copy plays as a second player with the profile in '{second}'", stdout + stderr);
        using var report = JsonDocument.Parse(LastLine(stdout));
        var p = report.RootElement.GetProperty("profile");
        Assert.Equal(second, p.GetProperty("folder").GetString());
        // Zero money, score and cars show that the second player starts afresh and inherits
        // nothing.
        Assert.Equal(0, p.GetProperty("money").GetInt32());
        Assert.Equal(0, p.GetProperty("bestScore").GetInt32());
        Assert.Equal(0, p.GetProperty("bought").GetArrayLength());
        // The first profile must stay untouched: not even a preferences file may be written there.
        Assert.False(File.Exists(Path.Combine(first, Preferences.FileName)));
    }

    [Theory]
    [InlineData("note damaged")]
    [InlineData("note cut short")]
    [InlineData("check missing")]
    [InlineData("check from another build")]
    public void TheStartUpNoteIsSignedAndOneThatDoesNotCheckOutIsMadeAgain(string damage)
    {
        var profile = AppProcess.TempProfile();
        var note = Path.Combine(profile, "cache", "startup.jitprofile");
        var check = note + ".check";
        const string notUsed = "Start-up notes: the last note is from another build or damaged; starting without it";
        var (code, stdout, stderr) = AppProcess.Run("--headless", "--frames", "5", "--profile", profile);
        Assert.True(code == 0, stdout + stderr);
        // The first two starts set the baseline: one makes the note, the next must accept it.
        // Without them, a refusal after the damage could have another cause.
        Assert.True(Signed(note, check), "the first start leaves a signed note");
        (code, stdout, stderr) = AppProcess.Run("--headless", "--frames", "5", "--profile", profile, "--verbose");
        Assert.True(code == 0, stdout + stderr);
        Assert.DoesNotContain(notUsed, stdout);

        switch (damage)
        {
            case "note damaged":
                var bytes = File.ReadAllBytes(note);
                // Overwrites the middle half and keeps the length: in a 400-byte note, bytes 100
                // to 299. Only the content can give the damage away.
                Array.Fill(bytes, (byte)0xFF, bytes.Length / 4, bytes.Length / 2);
                File.WriteAllBytes(note, bytes);
                break;
            case "note cut short": File.WriteAllBytes(note, File.ReadAllBytes(note)[..100]); break;
            case "check missing": File.Delete(check); break;
            // Puts a 1 in front of the value that follows the assembly's name. The first line,
            // with the note's hash, stays right, so the refusal must come from the build part. If
            // the name were not found, the file would stay as it was and the check for the message
            // would fail.
            default: File.WriteAllText(check, File.ReadAllText(check).Replace("Countersteer.Game.dll ", "Countersteer.Game.dll 1")); break;
        }
        (code, stdout, stderr) = AppProcess.Run("--headless", "--frames", "5", "--profile", profile, "--verbose");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains(notUsed, stdout);
        Assert.True(Signed(note, check), "the next start leaves a signed note again");
    }

    // The check's first line is the note's 64-bit FNV-1a hash.
    private static bool Signed(string note, string check)
    {
        // A missing note or check counts as unsigned, so the caller gets a failed assertion and
        // not a file exception.
        if (!File.Exists(note) || !File.Exists(check)) return false;
        var hash = 14695981039346656037UL;
        // The multiplication is meant to wrap at 64 bits. The XOR comes before it, as the 1a
        // variant requires; swapping the two gives another hash.
        foreach (var b in File.ReadAllBytes(note)) hash = (hash ^ b) * 1099511628211UL;
        return File.ReadLines(check).First() == $"note {hash:x16}";
    }

    private static string Script(string text)
    {
        // The random name keeps tests that run at the same time from overwriting each other's
        // scripts.
        var path = Path.Combine(Path.GetTempPath(), "cs-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Dropping empty entries skips the one after the final line break. Output with no lines at all
    /// makes Last throw.
    /// </summary>
    private static string LastLine(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
}
