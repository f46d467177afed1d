namespace Countersteer.Desktop;

/// <summary>The width of one character, for breaking text into lines without allocating.</summary>
internal interface ICharWidth
{
    float Of(char c);
}

/// <summary>Breaks text into lines at newlines and, where a line grows too wide, at its last space.</summary>
internal static class TextLines
{
    /// <summary>Fills <paramref name="into"/> with (start, length) of each line; spaces at a break are dropped.</summary>
    public static void Break<TWidth>(string text, float maxWidth, TWidth widths, List<(int Start, int Length)> into)
        where TWidth : struct, ICharWidth
    {
        into.Clear();
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                into.Add((start, i - start));
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var w = widths.Of(c);
            if (c == ' ') lastSpace = i;
            if (width + w > maxWidth && i > start && c != ' ')
            {
                // At the line's last space, or inside a word too long for a line of its own.
                var atSpace = lastSpace >= start;
                var end = atSpace ? lastSpace : i;
                var trimmed = end;
                while (trimmed > start && text[trimmed - 1] == ' ') trimmed--;
                into.Add((start, trimmed - start));
                start = atSpace ? lastSpace + 1 : i;
                width = 0f;
                for (var k = start; k < i; k++) width += widths.Of(text[k]);
                lastSpace = -1;
            }
            width += w;
        }
        into.Add((start, text.Length - start));
    }
}
