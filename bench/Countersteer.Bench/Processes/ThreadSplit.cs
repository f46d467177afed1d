using System.Globalization;

namespace Countersteer.Bench.Processes;

/// <summary>
/// Processor seconds of another process's threads, grouped as its main thread, the runtime's
/// background compiler and the rest, read from /proc (Linux) every few milliseconds while it runs:
/// the last reading of each thread stands (a thread that ends keeps its last one).
/// </summary>
internal sealed class ThreadSplit
{
    private readonly Dictionary<int, (string Name, double Seconds)> _threads = new();
    private const double TicksPerSecond = 100;

    public double Main { get; private set; }

    public double Compiler { get; private set; }

    public double Others { get; private set; }

    public double Total => Main + Compiler + Others;

    /// <summary>Polls <paramref name="pid"/>'s threads until <paramref name="exited"/> is done.</summary>
    public static async Task<ThreadSplit> Watch(int pid, Task exited)
    {
        var split = new ThreadSplit();
        while (!exited.IsCompleted)
        {
            split.Read(pid);
            await Task.WhenAny(exited, Task.Delay(5)).ConfigureAwait(false);
        }
        foreach (var (id, (name, seconds)) in split._threads)
        {
            if (id == pid) split.Main += seconds;
            else if (name.Contains("Tiered", StringComparison.Ordinal)) split.Compiler += seconds;
            else split.Others += seconds;
        }
        return split;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"main {Main:0.00} s, compiler {Compiler:0.00} s, others {Others:0.00} s");

    private void Read(int pid)
    {
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    var open = stat.IndexOf('(');
                    var close = stat.LastIndexOf(')');
                    var fields = stat[(close + 2)..].Split(' ');
                    var seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
                    _threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (stat[(open + 1)..close], seconds);
                }
                catch (IOException)
                {
                    // The thread ended between listing and reading.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The process has gone (or /proc is not there).
        }
    }
}
