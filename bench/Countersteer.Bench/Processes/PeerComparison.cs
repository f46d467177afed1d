/*
 * Compares the race speed of whole processes and prints one line per round, then the medians. Run
 * checks the options and drives the rounds; Ours starts a build of the game and reads its JSON
 * report, while Peer starts the other command and searches its printed text with the caller's
 * pattern. Both return null for a run that gives no usable figure. A null adds nothing to the
 * lists, so medians cover successful runs only, and the lists' counts settle the exit code.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Countersteer.Bench.Processes;

/// <summary>
/// Our headless 8-car AI race against another racing game's headless 8-car race (when one is given),
/// each as a whole process, in interleaved rounds: race seconds (until the last car finished) per wall
/// second of the process, and our figure over the peer's. The peer comes as a command line and a
/// pattern whose first group finds its race's length, in seconds, in what it prints.
/// </summary>
internal static class PeerComparison
{
    private const string Usage = "usage: Countersteer.Bench versus [--rounds N] [--binary PATH-TO-GAME] [--also PATH-TO-ANOTHER-BUILD] [--peer \"COMMAND ARGS\" --peer-time PATTERN]";

    public static int Run(string[] args)
    {
        var rounds = 3;
        var binary = GameProcess.DefaultBinary();
        string? also = null;
        string[]? peerCommand = null;
        Regex? peerTime = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A value that fails its guard falls through to the usage message: "--rounds 0"
                // fails r >= 1 and ends with code 2. On success the extra i++ steps over the
                // value.
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r >= 1: rounds = r; i++; break;
                case "--binary" when i + 1 < args.Length: binary = args[++i]; break;
                case "--also" when i + 1 < args.Length: also = args[++i]; break;
                // Splits at spaces and gives quotes no meaning, so an argument that holds a space
                // arrives as several. A blank string gives an empty array, refused below before
                // its first element is read.
                case "--peer" when i + 1 < args.Length: peerCommand = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries); break;
                case "--peer-time" when i + 1 < args.Length && Pattern(args[i + 1]) is { } pattern: peerTime = pattern; i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // The command and its pattern come together or not at all; one alone is a usage error.
        if (peerCommand is { Length: 0 } || (peerCommand is null) != (peerTime is null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // File.Exists looks at the path as given, relative to the current folder, and does not
        // search PATH. A peer that isn't found is reported and skipped, without failing the run.
        var peer = peerCommand is not null && File.Exists(peerCommand[0]);
        var peerLine = peerCommand is null ? "" : string.Join(' ', peerCommand);
        Console.WriteLine($"race speed, whole processes, {rounds} interleaved rounds; load before: {GameProcess.Load()}");
        Console.WriteLine($"  ours: {binary} --headless --race Track01 --ai 7 --autodrive --until-finished");
        if (also is not null) Console.WriteLine($"  also, in each round after ours: {also}");
        Console.WriteLine(peer ? $"  peer: {peerLine}" : peerCommand is null ? "  peer: none given; ours only" : $"  peer: not found ({peerCommand[0]}); ours only");
        var ours = new List<double>();
        var theirs = new List<double>();
        var oursPerProcessor = new List<double>();
        var others = new List<double>();
        var othersPerProcessor = new List<double>();
        for (var round = 1; round <= rounds; round++)
        {
            // The round number is the race's seed, so rounds differ from each other while both
            // builds get the same seed within a round.
            var mine = Ours(binary, round);
            if (mine is { } m)
            {
                ours.Add(m.Speed);
                // Race seconds per processor second: 120 race seconds for 4 processor seconds give
                // 30. Where /proc/self/stat can't be read, ProcessorSeconds is NaN and so is this
                // figure.
                oursPerProcessor.Add(m.RaceSeconds / m.Run.ProcessorSeconds);
            }
            var line = $"  round {round}: ours " + Describe(mine);
            if (also is not null)
            {
                var second = Ours(also, round);
                if (second is { } a)
                {
                    others.Add(a.Speed);
                    othersPerProcessor.Add(a.RaceSeconds / a.Run.ProcessorSeconds);
                }
                line += $"\n  round {round}: also " + Describe(second) + $"; load {GameProcess.Load()}";
            }
            if (peer)
            {
                var other = Peer(peerCommand!, peerTime!);
                if (other is { } p) theirs.Add(p.Speed);
                line += "; peer " + (other is { } q ? $"{GameProcess.Format(q.RaceSeconds)} race s in {q.Wall:0.00} s = {GameProcess.Format(q.Speed)} race s per s" : "failed");
                // Needs both runs of the round. Above 1 means ours is faster: 60 against 40 race
                // seconds per second prints 1.50.
                if (mine is { } a && other is { } b) line += $"; ratio {a.Speed / b.Speed:0.00}";
            }
            Console.WriteLine(line);
        }
        var summary = $"  median: ours {GameProcess.Format(GameProcess.Median(ours))} race s per s, {GameProcess.Format(GameProcess.Median(oursPerProcessor))} race s per processor s";
        // Divides the two medians, which can differ from the median of the rounds' ratios: ours
        // 10, 20, 30 against 10, 5, 20 gives 20 / 10 = 2.00, though the middle ratio is 1.50.
        if (theirs.Count > 0)
            summary += $", peer {GameProcess.Format(GameProcess.Median(theirs))}, ratio {GameProcess.Median(ours) / GameProcess.Median(theirs):0.00}";
        Console.WriteLine(summary);
        if (also is not null)
            Console.WriteLine($"  median: also {GameProcess.Format(GameProcess.Median(others))} race s per s, {GameProcess.Format(GameProcess.Median(othersPerProcessor))} race s per processor s");
        Console.WriteLine($"  load after: {GameProcess.Load()}");
        // Succeeds only if each round of ours, and of the second build when given, produced a
        // figure. Failed peer runs do not change the code.
        return ours.Count == rounds && (also is null || others.Count == rounds) ? 0 : 1;
    }

    private static string Describe((double RaceSeconds, double Speed, GameProcess.MeasuredRun Run)? race) => race is { } o
        ? $"{GameProcess.Format(o.RaceSeconds)} race s in {o.Run.WallSeconds:0.00} s = {GameProcess.Format(o.Speed)} race s per s;"
          + $" processor {o.Run.ProcessorSeconds:0.00} s = {GameProcess.Format(o.RaceSeconds / o.Run.ProcessorSeconds)} race s per processor s ({o.Run.Threads})"
        : "failed";

    /// <summary>
    /// Null when the game exits with a non-zero code, prints no JSON report, or its report has no
    /// "race".
    /// </summary>
    private static (double RaceSeconds, double Speed, GameProcess.MeasuredRun Run)? Ours(string binary, int seed)
    {
        // The first call for a binary makes a short extra run to fill its sound cache; that
        // happens before Measure starts its watch, so it isn't counted.
        var profile = GameProcess.WarmProfile(binary);
        var run = GameProcess.Measure(binary, null, "--headless", "--race", "Track01", "--ai", "7", "--autodrive",
            "--until-finished", "--report", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--profile", profile);
        GameProcess.DeleteFolder(profile);
        using var report = GameProcess.Report(run.Out);
        if (run.Code != 0 || report is null || !report.RootElement.TryGetProperty("race", out var race)) return null;
        // The race lasts until its slowest car: times of 92.5, 95 and 101 give 101. Wall time also
        // includes the game's start-up, so the speed is below that of the simulation alone.
        var last = 0.0;
        foreach (var car in race.GetProperty("cars").EnumerateArray()) last = Math.Max(last, car.GetProperty("raceTime").GetDouble());
        return (last, last / run.WallSeconds, run);
    }

    private static (double RaceSeconds, double Wall, double Speed)? Peer(string[] command, Regex raceTime)
    {
        // Its own home, so its settings and logs stay out of the user's.
        var home = GameProcess.TempFolder();
        // These are set over the inherited environment; the other variables pass through
        // unchanged.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
        };
        var (code, output, wall) = GameProcess.Run(command[0], environment, command[1..]);
        GameProcess.DeleteFolder(home);
        var match = raceTime.Match(output);
        // Groups[0] is the whole match, so fewer than two groups means the pattern has no capture
        // group to read the time from.
        if (code != 0 || !match.Success || match.Groups.Count < 2
            || !double.TryParse(match.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var last)) return null;
        return (last, wall, last / wall);
    }

    /// <summary>
    /// Null for a malformed pattern, which makes the option's guard fail and shows the usage.
    /// </summary>
    private static Regex? Pattern(string text)
    {
        try
        {
            // The limit bounds each match: one that takes longer than a second throws
            // RegexMatchTimeoutException.
            return new Regex(text, RegexOptions.None, TimeSpan.FromSeconds(1));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
