using System.Globalization;

namespace Countersteer.Kit.Panels;

/// <summary>
/// Number strings made once and kept, for read-outs whose value changes every frame: after a value
/// has been shown once, showing it again allocates nothing. Values outside the table are formatted
/// each time.
/// </summary>
public sealed class NumberTexts
{
    private readonly string[] _texts;
    private readonly int _first;
    private readonly string _format;

    /// <summary>A table for the values <paramref name="first"/> … <paramref name="first"/> + <paramref name="count"/> − 1.</summary>
    public NumberTexts(int first, int count, string format = "0")
    {
        _first = first;
        _texts = new string[Math.Max(count, 0)];
        _format = format;
    }

    /// <summary>The text of <paramref name="value"/> in the table's format (invariant culture).</summary>
    public string Get(int value)
    {
        var index = (long)value - _first;
        if (index < 0 || index >= _texts.Length) return value.ToString(_format, CultureInfo.InvariantCulture);
        return _texts[index] ??= value.ToString(_format, CultureInfo.InvariantCulture);
    }
}
