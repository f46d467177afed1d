using System.Globalization;
using Countersteer.Engine.Input;

namespace Countersteer.Engine.Hosting;

/// <summary>
/// Timed key presses: lines "SECONDS down KEY" / "SECONDS up KEY" (real seconds from the start),
/// blank lines and lines starting with '#' ignored. Keys are names of <see cref="Key"/>.
/// </summary>
public sealed class InputScript
{
    private readonly List<(double At, Key Key, bool Down)> _events;
    private int _next;

    private InputScript(List<(double, Key, bool)> events) => _events = events;

    /// <summary>Parses a script; a bad line throws <see cref="FormatException"/> naming the line.</summary>
    public static InputScript Parse(string text)
    {
        var events = new List<(double, Key, bool)>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3
                || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)
                || (parts[1] != "down" && parts[1] != "up")
                || !Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || key is Key.None or Key.Count)
                throw new FormatException($"line {n + 1}: expected 'SECONDS down|up KEY', got '{line}'");
            events.Add((at, key, parts[1] == "down"));
        }
        events.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return new InputScript(events);
    }

    /// <summary>Applies every event due by <paramref name="now"/> to the held keys.</summary>
    public void Apply(double now, InputFrame input)
    {
        while (_next < _events.Count && _events[_next].At <= now)
        {
            var e = _events[_next++];
            input.Keys[(int)e.Key] = e.Down;
        }
    }
}
