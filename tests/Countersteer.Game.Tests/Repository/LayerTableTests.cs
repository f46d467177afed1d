/*
 * Compares the ProjectReference and PackageReference items of each project under src with the
 * layer table in docs/ARCHITECTURE.md, and fails on any difference. The test parses the table into
 * one entry per project, then reads every csproj as plain XML and reduces its items to the short
 * names the table uses. Nothing is built or restored, so the check sees what the files say, not
 * what the packages pull in. RepoFiles finds the repository root once and turns the relative paths
 * used here into full ones.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Countersteer.Game.Tests.Repository;

/// <summary>
/// Each project's references are exactly what the layer table in docs/ARCHITECTURE.md lets it use,
/// and a package the table calls private is referenced so that nothing above can compile against it.
/// </summary>
public sealed partial class LayerTableTests
{
    [Fact]
    public void EveryProjectReferencesExactlyWhatTheLayerTableAllows()
    {
        var table = LayerTable.Read(RepoFiles.Read("docs/ARCHITECTURE.md"));
        var projects = Directory.GetDirectories(RepoFiles.Path("src"), "Countersteer.*")
            .Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();

        // Both lists are sorted the same way, so a project without a row and a row without a
        // project fail alike. It must come before the loop, where table[project] would throw on a
        // missing row.
        Assert.Equal(projects, table.Keys.Order(StringComparer.Ordinal).ToList());
        foreach (var project in projects)
        {
            var (references, privatePackages) = ReferencesOf(project);
            var allowed = table[project];
            // Set equality works both ways: a reference the table lacks fails, and so does a table
            // entry the project no longer uses.
            Assert.True(allowed.Names.SetEquals(references),
                $"{project} references [{string.Join(", ", references.Order())}] but the layer table allows [{string.Join(", ", allowed.Names.Order())}]");
            foreach (var package in allowed.Private)
                Assert.True(privatePackages.Contains(package), $"{project}: the layer table calls {package} private, but it is not referenced with PrivateAssets=\"compile\"");
        }
    }

    /// <summary>Layer names (Engine, Net) for our projects, package names (Jitter2, Orleans) for packages.</summary>
    private static (HashSet<string> References, HashSet<string> PrivatePackages) ReferencesOf(string project)
    {
        // The folder and its csproj must share one name, since the path is built from the folder's
        // name alone.
        var xml = XDocument.Parse(RepoFiles.Read($"src/{project}/{project}.csproj"));
        var references = new HashSet<string>(StringComparer.Ordinal);
        var privatePackages = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in xml.Descendants("ProjectReference"))
            references.Add(System.IO.Path.GetFileNameWithoutExtension((string)item.Attribute("Include")!).Replace("Countersteer.", "", StringComparison.Ordinal));
        foreach (var item in xml.Descendants("PackageReference"))
        {
            var name = (string)item.Attribute("Include")!;
            // Orleans comes as several packages; the table names it once.
            if (name.StartsWith("Microsoft.Orleans.", StringComparison.Ordinal)) name = "Orleans";
            references.Add(name);
            // Only a PrivateAssets attribute on the item itself is read, and one entry of its list
            // must be exactly "compile": "compile;build" counts, "all" does not.
            if (((string?)item.Attribute("PrivateAssets"))?.Split(';').Contains("compile") == true) privatePackages.Add(name);
        }
        return (references, privatePackages);
    }

    private sealed record Allowed(HashSet<string> Names, HashSet<string> Private);

    private static partial class LayerTable
    {
        /// <summary>The "may reference" column per project: "Kit, Engine", "Jitter2 (private)", "nothing of ours".</summary>
        public static Dictionary<string, Allowed> Read(string doc)
        {
            var section = doc[doc.IndexOf("## Layers", StringComparison.Ordinal)..];
            // The Layers section needs another second-level heading after it; without one IndexOf
            // gives -1 and the slice throws.
            section = section[..section.IndexOf("\n## ", 1, StringComparison.Ordinal)];
            var result = new Dictionary<string, Allowed>(StringComparer.Ordinal);
            foreach (Match row in Row().Matches(section))
            {
                var names = new HashSet<string>(StringComparer.Ordinal);
                var privates = new HashSet<string>(StringComparer.Ordinal);
                var column = row.Groups["allowed"].Value.Trim();
                if (column != "nothing of ours")
                {
                    // "(and through them everything below)" says what follows; it names nothing more.
                    column = Regex.Replace(column, @"\((?!private\))[^)]*\)", "");
                    // "Kit, Jitter2 (private)" gives the names Kit and Jitter2, with Jitter2 also
                    // in the private set. The pattern above spares "(private)" through its
                    // lookahead, so the mark is still there to be found.
                    foreach (var part in column.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    {
                        var name = part.Replace("(private)", "", StringComparison.Ordinal).Trim();
                        names.Add(name);
                        if (part.Contains("(private)", StringComparison.Ordinal)) privates.Add(name);
                    }
                }
                // Add throws on a repeated key, so two rows for one project stop the test instead
                // of the later one winning.
                result.Add(row.Groups["project"].Value, new Allowed(names, privates));
            }
            return result;
        }

        /// <summary>
        /// The greedy middle part runs as far as it can, so the captured cell is the row's last,
        /// however many columns lie between. Header and rule lines have no project name in
        /// backticks and do not match.
        /// </summary>
        [GeneratedRegex(@"^\| `(?<project>Countersteer\.\w+)` \|.*\| (?<allowed>[^|]+) \|$", RegexOptions.Multiline)]
        private static partial Regex Row();
    }
}

/// <summary>Files of the repository the tests run from.</summary>
internal static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);

    public static string Read(string relative) => File.ReadAllText(Path(relative));

    private static string FindRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file, so the
        // tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Countersteer.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}
