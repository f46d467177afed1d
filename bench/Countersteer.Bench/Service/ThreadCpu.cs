using System.Globalization;

namespace Countersteer.Bench.Service;

/// <summary>CPU seconds of this process's threads picked by name, from /proc (Linux).</summary>
internal static class ThreadCpu
{
    private const double TicksPerSecond = 100;

    public static double Seconds(Func<string, bool> pick)
    {
        var total = 0.0;
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    if (!pick(File.ReadAllText(Path.Combine(task, "comm")).Trim()))
                        continue;
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    total += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
                }
                catch (IOException)
                {
                    // The thread ended between listing and reading.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
            return double.NaN;
        }

        return total;
    }

    /// <summary>CPU seconds of each thread whose name passes <paramref name="pick"/>, in the order the threads
    /// were made (their ids), so the n-th of several same-named library threads is the n-th one started.</summary>
    public static double[] SecondsInStartOrder(Func<string, bool> pick)
    {
        var found = new List<(int Id, double Seconds)>();
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    if (!pick(File.ReadAllText(Path.Combine(task, "comm")).Trim()))
                        continue;
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    found.Add((int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture),
                        (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond));
                }
                catch (IOException)
                {
                    // The thread ended between listing and reading.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
            return Array.Empty<double>();
        }

        return found.OrderBy(f => f.Id).Select(f => f.Seconds).ToArray();
    }
}
