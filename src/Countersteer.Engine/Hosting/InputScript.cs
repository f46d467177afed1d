using System.Globalization;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Hosting;

/// <summary>
/// Timed input: lines "SECONDS down KEY" / "SECONDS up KEY" (real seconds from the start; keys are
/// names of <see cref="Key"/>) and "SECONDS click NAME", which presses the visible, enabled button
/// whose object name or caption is NAME (the rest of the line, so it may hold spaces). Blank lines
/// and lines starting with '#' are ignored. A click that finds no such button writes an error line
/// and quits with exit code 2, so a script that has drifted from the menus fails loudly.
/// A time written "+SECONDS" counts from the moment given to <see cref="MarkStart"/> instead (a race
/// script times its keys from the cars' release, however long the loading before it took); such steps
/// wait until that moment is known.
/// </summary>
public sealed class InputScript
{
    /// <summary>The exit code of a click that found no button.</summary>
    public const int MissingButtonExitCode = 2;

    private enum Kind { Down, Up, Click }

    private readonly record struct Step(double At, Kind Kind, Key Key, string? Name);

    private readonly List<Step> _steps;
    private readonly List<Step> _fromStart;
    private int _next;
    private int _nextFromStart;
    private double? _start;

    private InputScript(List<Step> steps, List<Step> fromStart)
    {
        _steps = steps;
        _fromStart = fromStart;
    }

    /// <summary>Whether some steps are timed from a start moment that is not yet known.</summary>
    public bool WaitsForStart => _fromStart.Count > 0 && _start is null;

    /// <summary>Sets the moment "+SECONDS" steps count from; only the first call counts.</summary>
    public void MarkStart(double now) => _start ??= now;

    /// <summary>Parses a script; a bad line throws <see cref="FormatException"/> naming the line.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var fromStart = new List<Step>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('+')) fromStart.Add(ParseLine(line[1..], n + 1, line));
            else steps.Add(ParseLine(line, n + 1, line));
        }
        return new InputScript(InOrder(steps), InOrder(fromStart));
    }

    // Stable, so steps at the same moment keep the script's order (down before up in one frame).
    private static List<Step> InOrder(List<Step> steps) =>
        steps.Select((s, i) => (s, i)).OrderBy(p => p.s.At).ThenBy(p => p.i).Select(p => p.s).ToList();

    /// <summary>
    /// Applies every step due by <paramref name="now"/>: keys to the held keys (a key that went down
    /// is marked pressed for this frame even if it is released again within it), clicks to the
    /// runtime's UI. Without a runtime, clicks are skipped.
    /// </summary>
    public void Apply(double now, InputFrame input, Runtime? runtime = null)
    {
        while (_next < _steps.Count && _steps[_next].At <= now)
            Run(_steps[_next++], input, runtime);
        if (_start is not { } start) return;
        while (_nextFromStart < _fromStart.Count && start + _fromStart[_nextFromStart].At <= now)
            Run(_fromStart[_nextFromStart++], input, runtime);
    }

    private static void Run(in Step step, InputFrame input, Runtime? runtime)
    {
        switch (step.Kind)
        {
            case Kind.Down:
                input.Keys[(int)step.Key] = true;
                input.KeysPressed[(int)step.Key] = true;
                break;
            case Kind.Up:
                input.Keys[(int)step.Key] = false;
                break;
            default:
                if (runtime is not null) Click(runtime, step);
                break;
        }
    }

    private static void Click(Runtime runtime, in Step step)
    {
        var button = UiSystem.Of(runtime).FindClickable(step.Name!);
        if (button is not null)
        {
            button.Press();
            return;
        }
        runtime.Log.Error(string.Format(CultureInfo.InvariantCulture,
            "Input script at {0:0.###} s: no visible, enabled button '{1}'", step.At, step.Name));
        runtime.App.Quit(MissingButtonExitCode);
    }

    private static Step ParseLine(string line, int number, string original)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 3
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)
            && double.IsFinite(at))
        {
            if (parts[1] == "click") return new Step(at, Kind.Click, Key.None, parts[2]);
            if ((parts[1] == "down" || parts[1] == "up")
                && Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) && key is not (Key.None or Key.Count)
                && !int.TryParse(parts[2], out _))
                return new Step(at, parts[1] == "down" ? Kind.Down : Kind.Up, key, null);
        }
        throw new FormatException($"line {number}: expected 'SECONDS down|up KEY' or 'SECONDS click NAME', got '{original}'");
    }
}
