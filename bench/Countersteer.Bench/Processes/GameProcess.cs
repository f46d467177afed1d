using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Countersteer.Bench.Processes;

/// <summary>Runs the built game (or another binary) as its own process and times the whole of it.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Starts another run of this benchmark program: as `dotnet Countersteer.Bench.dll`, the child needs the
    /// assembly named; as the app host, it does not. The caller adds the mode and its options.
    /// </summary>
    public static ProcessStartInfo SelfStart()
    {
        var info = new ProcessStartInfo { FileName = Environment.ProcessPath ?? "dotnet", UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(info.FileName).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(GameProcess).Assembly.Location);
        return info;
    }

    /// <summary>The game's build output, found from the bench's own folder up to the repository.</summary>
    public static string DefaultBinary()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Countersteer.App", "bin", "Release", "net10.0", "Countersteer.App");
            if (File.Exists(candidate)) return candidate;
        }
        return "Countersteer.App";
    }

    /// <summary>Exit code, standard output and the wall seconds from start to exit.</summary>
    public static (int Code, string Out, double WallSeconds) Run(string binary, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var run = Measure(binary, environment, args);
        return (run.Code, run.Out, run.WallSeconds);
    }

    /// <summary>
    /// As <see cref="Run"/>, with the processor seconds of the whole process (what the system
    /// charged it, read as this process's waited-for children's time) and its split by thread.
    /// </summary>
    public static MeasuredRun Measure(string binary, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        var childrenBefore = ChildrenSeconds();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {binary}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExitAsync();
        var split = ThreadSplit.Watch(process.Id, exited);
        exited.Wait();
        var wall = watch.Elapsed.TotalSeconds;
        return new MeasuredRun(process.ExitCode, stdout.Result + stderr.Result, wall, ChildrenSeconds() - childrenBefore, split.Result);
    }

    /// <summary>One run of a process: what <see cref="Measure"/> found.</summary>
    public sealed record MeasuredRun(int Code, string Out, double WallSeconds, double ProcessorSeconds, ThreadSplit Threads);

    /// <summary>User and system seconds of this process's children that have ended and been waited for.</summary>
    private static double ChildrenSeconds()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>The last line of the output that parses as a JSON object (the run report).</summary>
    public static JsonDocument? Report(string output)
    {
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Reverse())
        {
            if (!line.StartsWith('{')) continue;
            try
            {
                return JsonDocument.Parse(line);
            }
            catch (JsonException)
            {
            }
        }
        return null;
    }

    /// <summary>Removes a folder made by <see cref="TempFolder"/> or <see cref="WarmProfile"/> once its run is over.</summary>
    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder: nothing reads it again.
        }
    }

    public static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "cs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// A profile whose sound cache is already filled by this build of the game (as a player's is
    /// from the second start on): one short run fills the cache of a first profile, later profiles
    /// start with a copy of it and nothing else (per build of the game).
    /// </summary>
    public static string WarmProfile(string binary)
    {
        if (!CacheSources.TryGetValue(binary, out var source)) CacheSources[binary] = source = FillCache(binary);
        var profile = TempFolder();
        var from = Path.Combine(source, CacheFolder);
        if (!Directory.Exists(from)) return profile;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(profile, CacheFolder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return profile;
    }

    private const string CacheFolder = "cache";
    // One per build: its notes for the next start are its own.
    private static readonly Dictionary<string, string> CacheSources = new();

    private static string FillCache(string binary)
    {
        var profile = TempFolder();
        Run(binary, null, "--headless", "--race", "Track01", "--ai", "1", "--frames", "5", "--profile", profile);
        return profile;
    }

    public static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    public static string Format(double value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
