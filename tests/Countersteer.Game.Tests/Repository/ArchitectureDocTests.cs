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

    [Fact]
    public void EveryFileTypeAndMemberTheDocNamesExists()
    {
        var missing = CodeSpans(Doc).Distinct().Where(span => !Exists(span)).ToList();
        Assert.True(missing.Count == 0, "docs/ARCHITECTURE.md names what the tree no longer has: " + string.Join(", ", missing));
    }

    /// <summary>
    /// A path (with a slash or a file extension) is a file or folder; <c>Type.Member</c> is a member in
    /// the type's own files; any other name is a word of the code. Command-line options, quoted text,
    /// patterns and the wrapped packages' own types are not ours to check.
    /// </summary>
    private static bool Exists(string span)
    {
        if (span.StartsWith('-') || span.Contains('=') || span.Contains('"') || span.Contains('*') || span.Contains("NN", StringComparison.Ordinal)
            || span.StartsWith('_') || span.EndsWith('_') || ForeignPrefixes.Any(f => span.StartsWith(f, StringComparison.Ordinal))) return true;
        if (span.Contains('/') || FileExtension().IsMatch(span)) return PathExists(span);
        if (span.StartsWith("Countersteer.", StringComparison.Ordinal)) return Directory.Exists(RepoFiles.Path("src/" + span));

        // "[FixedStepOrder(n)]", "backend.BeginFrame(input)", "WindowFactory.CreateWindow<BestResultsUI>": the names only.
        var text = Arguments().Replace(span.Trim('[', ']'), "");
        var generic = Generic().Match(text);
        if (generic.Success && !SourceCode.Words.Contains(generic.Groups[1].Value)) return false;
        var parts = Generic().Replace(text, "").Split('.');
        // "backend.BeginFrame": a local's name, then what it calls.
        if (parts.Length > 1 && char.IsLower(parts[0][0])) parts = parts[1..];
        if (parts.Length == 1) return SourceCode.Words.Contains(parts[0]);
        return SourceCode.TypeFiles.TryGetValue(parts[0], out var files)
            && parts.Skip(1).All(member => files.Any(f => Regex.IsMatch(File.ReadAllText(f), $@"\b{Regex.Escape(member)}\b")));
    }

    /// <summary>The doc writes paths from the repository, from a layer ("Game/ads") or from the game's folders ("content/").</summary>
    private static bool PathExists(string path)
    {
        if (!path.Contains('/'))
            return Directory.EnumerateFiles(RepoFiles.Root, path, SearchOption.AllDirectories).Any(f => !f.Contains("/obj/", StringComparison.Ordinal));
        path = path.TrimEnd('/');
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        string[] candidates =
        [
            path,
            slash < 0 ? path : $"src/Countersteer.{path[..slash]}/{path[(slash + 1)..]}",
            $"src/Countersteer.Game/{path}",
        ];
        return candidates.Any(c => File.Exists(RepoFiles.Path(c)) || File.Exists(RepoFiles.Path(c + ".cs")) || Directory.Exists(RepoFiles.Path(c)));
    }

    // Types of the packages a layer wraps (named to say they stay out of reach) and of the framework.
    private static readonly string[] ForeignPrefixes = ["Jitter2.", "LiteNetLib.", "Raylib_cs.", "UnsafeAccessor"];

    [GeneratedRegex(@"\.(cs|json|sh|md|txt|csproj)$")]
    private static partial Regex FileExtension();

    [GeneratedRegex(@"\([^)]*\)")]
    private static partial Regex Arguments();

    [GeneratedRegex(@"<(\w+)>")]
    private static partial Regex Generic();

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
    private static readonly Lazy<Scanned> Scan = new(Read);

    /// <summary>Every identifier-like word.</summary>
    public static HashSet<string> Words => Scan.Value.Words;

    /// <summary>Every string literal's text.</summary>
    public static HashSet<string> Literals => Scan.Value.Literals;

    /// <summary>The files that declare each type (several for a partial one).</summary>
    public static Dictionary<string, List<string>> TypeFiles => Scan.Value.TypeFiles;

    private sealed record Scanned(HashSet<string> Words, HashSet<string> Literals, Dictionary<string, List<string>> TypeFiles);

    private static Scanned Read()
    {
        var scanned = new Scanned(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        foreach (var folder in new[] { "src", "tests", "bench" })
            foreach (var file in Directory.EnumerateFiles(RepoFiles.Path(folder), "*.*", SearchOption.AllDirectories))
            {
                if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal)
                    || !(file.EndsWith(".cs", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))) continue;
                var text = File.ReadAllText(file);
                foreach (Match m in Word().Matches(text)) scanned.Words.Add(m.Value);
                foreach (Match m in Literal().Matches(text)) scanned.Literals.Add(m.Groups[1].Value);
                foreach (Match m in TypeDeclaration().Matches(text))
                {
                    if (!scanned.TypeFiles.TryGetValue(m.Groups[1].Value, out var files)) scanned.TypeFiles[m.Groups[1].Value] = files = new();
                    files.Add(file);
                }
            }
        return scanned;
    }

    [GeneratedRegex(@"\b(?:class|struct|record|interface|enum|delegate\s+\w+)\s+(?:class\s+|struct\s+)?([A-Z]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\b[A-Za-z_][A-Za-z0-9_]*\b")]
    private static partial Regex Word();

    [GeneratedRegex("\"([^\"\\\\\\n]*)\"")]
    private static partial Regex Literal();
}
