/*
 * Runs one child bot process and turns its standard output into a queue that the benchmark reads
 * against deadlines. Output callbacks fill the queue on other threads, while WaitFor drains it and
 * turns a timeout, an early end or a "failed" line into a BenchFailure. The child's own sequence
 * sets the order of calls: Start, WaitFor "ready", Go, Result, WaitForExit and then Dispose, which
 * kills a child that is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

using Countersteer.Bench.Processes;

namespace Countersteer.Bench.Service;

/// <summary>The benchmark's side of one bot process: started with its share of the rooms, told when to go,
/// and read for its one result line (JSON). Bounded everywhere: a process that does not answer in time is
/// ended, and the benchmark fails.</summary>
internal sealed class BotProcess : IDisposable
{
    private readonly Process _process;
    private readonly int _index;
    private readonly BlockingQueue _lines = new();

    private BotProcess(Process process, int index)
    {
        _process = process;
        _index = index;
    }

    public static BotProcess Start(int index, string host, int port, int firstRoom, int rooms, ServiceBenchmark.BenchOptions o)
    {
        var info = GameProcess.SelfStart();
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        foreach (var arg in new[]
        {
            BotRunner.Mode, "--server", $"{host}:{port}", "--first-room", Text(firstRoom), "--rooms", Text(rooms),
            "--players", Text(o.Players), "--rate", Text(o.Rate), "--threads", Text(o.Threads),
            "--seconds", o.Seconds.ToString(CultureInfo.InvariantCulture), "--warmup", o.Warmup.ToString(CultureInfo.InvariantCulture),
        })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info) ?? throw new ServiceBenchmark.BenchFailure($"bot process {index} did not start");
        var child = new BotProcess(process, index);
        // The null that signals end of output is queued too, so a waiting WaitFor wakes at once
        // instead of sitting out its deadline. Both handlers are attached before reading begins,
        // so no early line is missed.
        process.OutputDataReceived += (_, e) => child._lines.Add(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Console.Error.WriteLine($"bots {index}: {e.Data}");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>
    /// Invariant because BotRunner parses its numbers that way, whatever the machine's locale.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Waits for a line starting with <paramref name="word"/>; the rest of that line.</summary>
    public string WaitFor(string word, DateTime deadline)
    {
        // Lines that match neither word are dropped, so words must be awaited in the order the
        // child prints them. The deadline is absolute: with 10 s left and 4 s spent on other
        // lines, the next take waits at most 6 s.
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(left, out var line))
                throw new ServiceBenchmark.BenchFailure($"bot process {_index} said no '{word}' in time");
            if (line is null)
                throw new ServiceBenchmark.BenchFailure($"bot process {_index} ended before '{word}'");
            if (line.StartsWith(word, StringComparison.Ordinal))
                return line[word.Length..].Trim();
            if (line.StartsWith("failed", StringComparison.Ordinal))
                throw new ServiceBenchmark.BenchFailure($"bot process {_index}: {line}");
        }
    }

    /// <summary>Processor time the bot process has used so far (zero once it is gone).</summary>
    public TimeSpan ProcessorTime
    {
        // If the child ends between two readings, the second can be zero, making their difference
        // negative.
        get
        {
            try
            {
                return _process.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                return TimeSpan.Zero;
            }
        }
    }

    public void Go()
    {
        // The child compares the line with exactly "go"; any other text makes it exit with code 1.
        _process.StandardInput.WriteLine("go");
        _process.StandardInput.Flush();
    }

    /// <summary>
    /// The caller owns the returned document and disposes it.
    /// </summary>
    public JsonDocument Result(DateTime deadline) => JsonDocument.Parse(WaitFor("result", deadline));

    /// <summary>
    /// Running out of time is not an error here; Dispose then ends the child.
    /// </summary>
    public void WaitForExit(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        if (left > TimeSpan.Zero)
            _process.WaitForExit(left);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended on its own in between.
        }

        _process.Dispose();
    }

    // Lines from the child's output; null marks its end.
    private sealed class BlockingQueue
    {
        private readonly Queue<string?> _items = new();

        public void Add(string? line)
        {
            lock (_items)
            {
                _items.Enqueue(line);
                Monitor.PulseAll(_items);
            }
        }

        public bool TryTake(TimeSpan wait, out string? line)
        {
            // Fixed once, so repeated wake-ups cannot lengthen the wait.
            var until = DateTime.UtcNow + wait;
            lock (_items)
            {
                while (_items.Count == 0)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(_items, left))
                    {
                        // False means time ran out; true with a null line means the output ended.
                        line = null;
                        return false;
                    }
                }

                line = _items.Dequeue();
                return true;
            }
        }
    }
}
