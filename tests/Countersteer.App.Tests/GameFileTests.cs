/*
 * Runs the game headless against damaged, hostile or unwritable profiles and checks its exit code,
 * its message and what it left on disk. The cases sit in one dictionary, and the theory receives
 * just a case's name. For each name it makes a temporary profile, mounts a tmpfs there if the case
 * asks for one, applies the setup, runs the process and hands the final report to the case's own
 * check. That check must run before the cleanup, which unmounts and deletes the folder it reads.
 * Cases with a mount form a separate data source, so they can be skipped without root while the
 * rest still run.
 */
using System.Diagnostics;
using System.Text.Json;
using Countersteer.Engine.Storage;

namespace Countersteer.App.Tests;

/// <summary>
/// The player's own files and options at their worst: each case ends with the code and the message a
/// player or a script can act on (0 and the game going on with defaults, or 2 and the reason), never
/// a crash and never a hang. Cases that need a file system of their own (read-only, full) mount a
/// small tmpfs, which takes root (as CI runs).
/// </summary>
public sealed class GameFileTests
{
    /// <summary>
    /// A null Message skips the message check, and a null Mount keeps the case on the ordinary file
    /// system. Setup runs while the profile is still writable, even when Mount starts with "ro".
    /// Then receives the report's "profile" element and the folder, so a case that sets it has to
    /// pass --report in Args.
    /// </summary>
    private sealed record Case(
        int Code,
        string? Message,
        string[] Args,
        Action<string>? Setup = null,
        Action<JsonElement, string>? Then = null,
        string? Mount = null);

    private const string Prefs = Preferences.FileName;

    /// <summary>
    /// The key doubles as the test's name and its argument: a string can be shown and passed around
    /// by the test runner, where a record holding delegates could not.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a read-only profile folder"] = new(2, "cannot hold the player's data: Read-only file system", Headless(), Mount: "ro,size=64k"),
        ["the profile in /proc/1"] = new(2, "profile folder '/proc/1' cannot hold the player's data", ["--headless", "--frames", "5", "--profile", "/proc/1"]),
        ["preferences as a link loop"] = new(0, "is a link that cannot be followed", Headless("--report"),
            p => File.CreateSymbolicLink(Path.Combine(p, Prefs), Path.Combine(p, Prefs)), SetAside),
        ["preferences as a dangling link"] = new(0, "which does not exist; kept as", Headless("--report"),
            p => File.CreateSymbolicLink(Path.Combine(p, Prefs), Path.Combine(p, "gone.json")), SetAside),
        ["preferences as a pipe"] = new(0, "is empty (or a pipe or device rather than a file); kept as", Headless("--report"),
            p => MakePipe(Path.Combine(p, Prefs)), SetAside),
        ["a value of 300,000,000 characters"] = new(0, "is too large (300000023 bytes; the game reads at most 1048576); kept as",
            Headless("--report", "--nick", "Saved"), p => WriteHugeValue(Path.Combine(p, Prefs), 300_000_000), (report, p) =>
            {
                // The oversized file must have been moved aside first, or the nick given on the
                // command line would have had no place to be saved.
                SetAside(report, p);
                // The first save works and reads back.
                Assert.Equal("Saved", new Preferences(p, new()).GetString("nn"));
                // An empty list means no preference was left waiting for a save that failed.
                Assert.Empty(report.GetProperty("unsaved").EnumerateArray());
            }),
        ["an infinite float"] = new(0, "Preferences value 'RaceTime' is not a finite number (Infinity); left out", Headless("--report"),
            p => Stored(p, """{"RaceTime":{"t":"f","v":"Infinity"},"Money":{"t":"i","v":321}}"""), KeptTheRest),
        ["a float that is not a number"] = new(0, "Preferences value 'RaceTime' is not a finite number (NaN); left out", Headless("--report"),
            p => Stored(p, """{"RaceTime":{"t":"f","v":"NaN"},"Money":{"t":"i","v":321}}"""), KeptTheRest),
        ["money at the top of its range wins a race"] = new(0, null,
            ["--headless", "--race", "Track01", "--ai", "0", "--autodrive", "--until-finished", "--report"],
            p => Stored(p, """{"Money":{"t":"i","v":2147483600},"TotalScore":{"t":"i","v":2147483000}}"""), (report, _) =>
            {
                // Starts 47 below int.MaxValue (2147483647 - 2147483600), so the prize must stop
                // at the limit rather than wrap to a negative sum.
                Assert.Equal(int.MaxValue, report.GetProperty("money").GetInt32());
                // Only 647 points of room were left here, and the race score has to end at the
                // same limit.
                Assert.Equal(int.MaxValue, report.GetProperty("totalScore").GetInt32());
            }),
        ["--bot-players past the int range"] = new(2, "--bot-players needs a whole number from 1 to 2147483647, got '2147483648'",
            ["--headless", "--bot", "--bot-players", "2147483648"]),
        ["--bot-players past the room's size"] = new(2, "--bot-players can be at most 4 (a room holds 4 players), got 5",
            Headless("--bot", "--bot-players", "5")),
        ["--nick with a tab"] = new(2, "--nick 'Eve\\tINFO' is refused: A nick name cannot hold control characters",
            Headless("--nick", "Eve\tINFO")),
        ["a stored nick with a line break"] = new(0, "The stored nick name 'Eve\\nINFO forged' could not be used; it is now 'EveINFO forged'",
            Headless("--report"), p => Stored(p, """{"nn":{"t":"s","v":"Eve\nINFO forged"}}"""), (report, p) =>
            {
                // The JSON escape decodes to a real line break. The message shows it escaped, so
                // it stays on one line, and the name in use has lost it.
                Assert.Equal("EveINFO forged", report.GetProperty("nickname").GetString());
                // Reading the file again proves that the cleaned name was stored too, so the next
                // start has nothing to repair.
                Assert.Equal("EveINFO forged", new Preferences(p, new()).GetString("nn"));
            }),
        ["a full disk"] = new(0, "Your progress could not be saved: No space left on device",
            ["--headless", "--race", "Track01", "--ai", "0", "--autodrive", "--until-finished", "--report"],
            p =>
            {
                // Has to come before FillUp, since afterwards there is no block left to hold the
                // preferences.
                Stored(p, """{"Money":{"t":"i","v":12345},"nn":{"t":"s","v":"Disk"}}""");
                FillUp(p);
            },
            (report, p) =>
            {
                // The failed save must leave the earlier file whole: still the 12345 from the
                // setup, without the race's winnings.
                Assert.Equal(12345, new Preferences(p, new()).GetInt("Money"));
                Assert.False(File.Exists(Path.Combine(p, Prefs + ".tmp")), "a temporary file was left behind");
                Assert.Contains("Money", report.GetProperty("unsaved").EnumerateArray().Select(k => k.GetString()));
                Assert.Contains("No space left on device", report.GetProperty("saveError").GetString());
            },
            Mount: "size=512k"),
    };

    /// <summary>
    /// Names and MountedNames split the dictionary on Mount being null, so each case runs exactly
    /// once and a new one lands in the right source by itself.
    /// </summary>
    public static TheoryData<string> Names() => new(Cases.Where(c => c.Value.Mount is null).Select(c => c.Key));

    public static TheoryData<string> MountedNames() => new(Cases.Where(c => c.Value.Mount is not null).Select(c => c.Key));

    [Theory]
    [MemberData(nameof(Names))]
    [NeedsRootData(nameof(MountedNames))]
    public void EachCaseEndsWithItsCodeAndMessage(string name)
    {
        // The folder must exist before mounting, because it serves as the mount point.
        var c = Cases[name];
        var profile = AppProcess.TempProfile();
        Directory.CreateDirectory(profile);
        var mounted = c.Mount is not null && Mount(profile, c.Mount);
        try
        {
            c.Setup?.Invoke(profile);
            // A read-only case becomes so only now, after the setup had its chance to write.
            if (c.Mount?.StartsWith("ro", StringComparison.Ordinal) == true) Remount(profile, c.Mount);
            // The /proc/1 case names its own profile and keeps it; the temporary folder is then
            // made and removed without being used by the game.
            var args = c.Args.Contains("--profile") ? c.Args : [.. c.Args, "--profile", profile];
            var (code, stdout, stderr) = AppProcess.Run(args);
            var output = stdout + stderr;
            Assert.True(code == c.Code, $"exit {code}, not {c.Code}: {output}");
            if (c.Message is not null)
            {
                Assert.Contains(c.Message, output);
                // The message must stand on exactly one output line: a repeat on stdout and
                // stderr, or in a log, fails the case.
                Assert.Single(output.Split('\n'), l => l.Contains(c.Message, StringComparison.Ordinal));
            }
            Assert.DoesNotContain("Unhandled exception", output);
            // Cases without a check, such as those ending with code 2, stop here, so their output
            // is never parsed as JSON. The cleanup still runs.
            if (c.Then is null) return;
            // The report is the last non-empty line of stdout, after any log lines. It stays
            // undisposed until Then returns, as its elements are readable only that long.
            using var report = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last());
            c.Then(report.RootElement.GetProperty("profile"), profile);
        }
        finally
        {
            // Unmounting goes first, because a folder in use as a mount point cannot be deleted.
            if (mounted) Run("umount", profile);
            Directory.Delete(profile, recursive: true);
        }
    }

    private static string[] Headless(params string[] more) => ["--headless", "--frames", "5", .. more];

    private static void Stored(string profile, string json) => File.WriteAllText(Path.Combine(profile, Prefs), json);

    // The damaged entry is kept aside (a link or pipe as it was) and the game starts with defaults.
    private static void SetAside(JsonElement report, string profile)
    {
        // Lists entries by name without opening them, so a looping link or a pipe with no writer
        // is counted like a plain file.
        Assert.Single(Directory.GetFileSystemEntries(profile, Prefs + ".damaged-*"));
        Assert.Equal(0, report.GetProperty("money").GetInt32());
    }

    private static void KeptTheRest(JsonElement report, string profile)
    {
        // One bad value costs only itself: Money keeps its 321, RaceTime falls back to 0, and the
        // file as a whole is not set aside.
        Assert.Equal(321, report.GetProperty("money").GetInt32());
        Assert.Equal(0, report.GetProperty("raceTime").GetDouble());
        Assert.Empty(Directory.GetFileSystemEntries(profile, Prefs + ".damaged-*"));
    }

    /// <summary>
    /// Writes 20 bytes of opening JSON, the characters and 3 closing bytes, which gives the
    /// 300000023 bytes the expected message quotes. A different count or key changes that number.
    /// </summary>
    private static void WriteHugeValue(string path, int characters)
    {
        using var file = File.Create(path);
        file.Write("{\"nn\":{\"t\":\"s\",\"v\":\""u8);
        var chunk = new byte[1 << 20];
        Array.Fill(chunk, (byte)'a');
        // Goes out in 1 MiB chunks to keep memory small: for 300,000,000 characters that is 286
        // full chunks and a last one of 107,264 bytes.
        for (var left = characters; left > 0; left -= chunk.Length) file.Write(chunk, 0, Math.Min(left, chunk.Length));
        file.Write("\"}}"u8);
    }

    // Leaves the file system without a free block (the game's lock file and caches find it full too).
    private static void FillUp(string folder)
    {
        // The loop's only way out is the IOException of a full disk, so this must run on the small
        // mount: 512k holds at most 128 such blocks.
        using var fill = File.Create(Path.Combine(folder, "fill"));
        var block = new byte[4096];
        try
        {
            while (true) fill.Write(block);
        }
        catch (IOException)
        {
        }
    }

    private static void MakePipe(string path) => Run("mkfifo", path);

    /// <summary>Rows that mount a tmpfs: skipped, with the reason, where the tests do not run as root.</summary>
    private sealed class NeedsRootDataAttribute : MemberDataAttributeBase
    {
        public NeedsRootDataAttribute(string memberName) : base(memberName, [])
        {
            // Skip on a data attribute affects its own rows, so the unmounted cases of the same
            // theory still run.
            if (!Environment.IsPrivilegedProcess) Skip = "mounts a small tmpfs, which needs root (CI runs as root)";
        }

        protected override object[] ConvertDataItem(System.Reflection.MethodInfo testMethod, object item) => (object[])item;
    }

    /// <summary>
    /// Returns true on success so that the caller can note it in one expression; a failed mount
    /// throws from the assertion in Run. "ro,size=64k" is mounted as "size=64k".
    /// </summary>
    private static bool Mount(string folder, string options)
    {
        // Written first, read-only after the setup.
        Run("mount", "-t", "tmpfs", "-o", options.Replace("ro,", "", StringComparison.Ordinal), "tmpfs", folder);
        return true;
    }

    private static void Remount(string folder, string options) => Run("mount", "-o", "remount," + options, folder);

    /// <summary>
    /// Fails the test with the program's own error text on a non-zero exit. Stderr is drained
    /// before the wait, since a child blocked on a full pipe would never exit.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
    }
}
