using Sandspan.TestSupport;
using System.Text.RegularExpressions;

namespace Sandspan.Engine.Tests.Layout;

/// <summary>
/// The folders of the code use each other one way: a folder that imports another is not imported
/// back. The pairs that stay are written down, with their reasons, in docs/ARCHITECTURE.md
/// ("Folders that use each other"); a new pair fails here until it is removed or written there.
/// </summary>
public sealed partial class FolderGraphTests
{
    // Each kept pair as "lower <-> upper", the same as in the map.
    private static readonly string[] KeptPairs =
    [
        "Sandspan.Engine.Assets <-> Sandspan.Engine.Core",
        "Sandspan.Engine.Core <-> Sandspan.Engine.Hosting",
        "Sandspan.Engine.Core <-> Sandspan.Engine.Input",
        "Sandspan.Engine.Core <-> Sandspan.Engine.Logging",
        "Sandspan.Engine.Core <-> Sandspan.Engine.Platform",
        "Sandspan.Engine.Core <-> Sandspan.Engine.Storage",
        "Sandspan.Engine.Core <-> Sandspan.Engine.Timing",
        "Sandspan.Engine.Core <-> Sandspan.Engine.Tweening",
    ];

    [Fact]
    public void Only_the_written_down_pairs_of_folders_import_each_other()
    {
        var pairs = FolderPairs(Path.Combine(RepositoryFolder.Root(), "src"));

        Assert.Equal(KeptPairs.Order(StringComparer.Ordinal), pairs);
    }

    [Fact]
    public void The_map_lists_every_kept_pair()
    {
        var map = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "ARCHITECTURE.md"));

        Assert.All(KeptPairs, pair => Assert.Contains($"`{pair}`", map, StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_imports_one_importing_it_back_is_found()
    {
        var src = Directory.CreateTempSubdirectory("folder-graph-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(src, "P", "A"));
            Directory.CreateDirectory(Path.Combine(src, "P", "B"));
            File.WriteAllText(Path.Combine(src, "P", "A", "X.cs"), "using Sandspan.P.B;\n\nnamespace Sandspan.P.A;\n");
            File.WriteAllText(Path.Combine(src, "P", "B", "Y.cs"), "\uFEFFusing static Sandspan.P.A.X;\nnamespace Sandspan.P.B\n{\n}\n");
            File.WriteAllText(Path.Combine(src, "P", "B", "Z.cs"), "using Sandspan.P.B.Inner;\n\nnamespace Sandspan.P.B;\n");

            Assert.Equal(["Sandspan.P.A <-> Sandspan.P.B"], FolderPairs(src));
        }
        finally
        {
            Directory.Delete(src, recursive: true);
        }
    }

    // Imports between namespaces (a namespace is a folder here), read from the using lines; a
    // namespace's imports of its own parents do not count, as C# sees their types anyway.
    private static List<string> FolderPairs(string src)
    {
        var imports = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            if (NamespaceLine().Match(text) is not { Success: true } ns)
            {
                continue;
            }
            var from = ns.Groups[1].Value;
            foreach (Match use in UsingLine().Matches(text))
            {
                var to = use.Groups[2].Value;
                if (use.Groups[1].Success)
                {
                    to = to[..to.LastIndexOf('.')]; // a static import names a type
                }
                if (to != from && !from.StartsWith(to + ".", StringComparison.Ordinal))
                {
                    (imports.TryGetValue(from, out var set) ? set : imports[from] = []).Add(to);
                }
            }
        }
        return imports
            .SelectMany(e => e.Value.Where(to => string.CompareOrdinal(e.Key, to) < 0
                && imports.TryGetValue(to, out var back) && back.Contains(e.Key))
                .Select(to => $"{e.Key} <-> {to}"))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    [GeneratedRegex(@"^namespace\s+(Sandspan[\w.]*)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^using\s+(static\s+)?(Sandspan[\w.]*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();
}
