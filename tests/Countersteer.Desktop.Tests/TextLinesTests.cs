/*
 * Checks where TextLines.Break cuts a text, with every character 10 wide so the breaks can be
 * counted by hand.
 */
namespace Countersteer.Desktop.Tests;

public sealed class TextLinesTests
{
    private readonly struct TenEach : ICharWidth
    {
        public float Of(char c) => 10f;
    }

    [Theory]
    [InlineData("short", 100f, "short")]
    [InlineData("hello world", 60f, "hello|world")]
    [InlineData("hello world", 110f, "hello world")]
    [InlineData("one two three four", 90f, "one two|three|four")]
    [InlineData("a  b", 25f, "a|b")]
    [InlineData("first\nsecond", 1000f, "first|second")]
    [InlineData("ends with newline\n", 1000f, "ends with newline|")]
    [InlineData("unbreakable", 40f, "unbr|eaka|ble")]
    [InlineData("", 50f, "")]
    public void BreaksAtSpacesNewlinesAndInsideLongWords(string text, float width, string expected)
    {
        var lines = new List<(int Start, int Length)>();
        TextLines.Break(text, width, new TenEach(), lines);
        // Lines come back as ranges into the text. At width 60 "hello world" loses the space it
        // breaks at; at 110 its 11 characters fit exactly, so the limit is inclusive.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        // A line may be too wide only if it has no space to break at.
        Assert.All(lines, l => Assert.True(l.Length * 10f <= width || !text.Substring(l.Start, l.Length).Contains(' ')));
    }
}
