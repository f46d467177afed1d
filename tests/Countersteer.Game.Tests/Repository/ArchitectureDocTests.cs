using System.Text.RegularExpressions;

namespace Countersteer.Game.Tests.Repository;

/// <summary>What docs/ARCHITECTURE.md names still exists, so the doc cannot drift from the code unnoticed.</summary>
public sealed partial class ArchitectureDocTests
{
    private static readonly string Doc = RepoFiles.Read("docs/ARCHITECTURE.md");

    [Fact]
    public void EveryGlossaryNameIsStillInTheCode()
    {
        var missing = new List<string>();
        foreach (var row in TableRows(Section("## Glossary")))
            foreach (var name in CodeSpans(row[0]))
            {
                if (name.EndsWith('_')) continue; // "`m_` + PascalCase" names a pattern
                var found = name.StartsWith('"')
                    ? SourceCode.Literals.Contains(name.Trim('"'))
                    : name.Split('.').All(SourceCode.Words.Contains);
                if (!found) missing.Add(name);
            }
        Assert.True(missing.Count == 0, "the glossary names what the code no longer has: " + string.Join(", ", missing));
    }

    /// <summary>The text from the heading that starts so to the next heading of the same level.</summary>
    private static string Section(string heading)
    {
        var start = Doc.IndexOf("\n" + heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"the doc has no '{heading}' section");
        var end = Doc.IndexOf("\n## ", start + heading.Length, StringComparison.Ordinal);
        return end < 0 ? Doc[start..] : Doc[start..end];
    }

    /// <summary>The cells of each body row of the section's table (header and rule left out).</summary>
    private static List<string[]> TableRows(string section) =>
        section.Split('\n').Where(l => l.StartsWith('|')).Skip(2)
            .Select(l => l.Trim().Trim('|').Split(" | ").Select(c => c.Trim()).ToArray()).ToList();

    private static IEnumerable<string> CodeSpans(string text) =>
        CodeSpan().Matches(text).Select(m => m.Groups[1].Value);

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex CodeSpan();
}

/// <summary>Every identifier and string literal of the shipped code and its content files.</summary>
internal static partial class SourceCode
{
    private static readonly Lazy<(HashSet<string> Words, HashSet<string> Literals)> Scan = new(Read);

    public static HashSet<string> Words => Scan.Value.Words;

    public static HashSet<string> Literals => Scan.Value.Literals;

    private static (HashSet<string>, HashSet<string>) Read()
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        var literals = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(RepoFiles.Path("src"), "*.*", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || !(file.EndsWith(".cs", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))) continue;
            var text = File.ReadAllText(file);
            foreach (Match m in Word().Matches(text)) words.Add(m.Value);
            foreach (Match m in Literal().Matches(text)) literals.Add(m.Groups[1].Value);
        }
        return (words, literals);
    }

    [GeneratedRegex(@"\b[A-Za-z_][A-Za-z0-9_]*\b")]
    private static partial Regex Word();

    [GeneratedRegex("\"([^\"\\\\\\n]*)\"")]
    private static partial Regex Literal();
}
