using System.Text.RegularExpressions;
using NitroLaps.Testing;
using Xunit.Abstractions;

namespace NitroLaps.Game.Tests;

/// <summary>
/// The game's folders build on each other one way only, so each reads (and changes) knowing just the folders
/// below it. The scene builders sit on top and may use everything.
/// </summary>
public partial class FolderDependencyTests(ITestOutputHelper output)
{
    /// <summary>Imports that still close a cycle, each with why it is still there.</summary>
    private static readonly Dictionary<(string From, string To), string> KnownCycleEdges = new()
    {
        [("startup", "ads")] = "the startup controller starts the ad façade and tunes the date checker, and the date checker keeps its flag under a key of the player data",
        [("content", "menus")] = "the configuration still builds the link table component",
    };

    [Fact]
    public void Every_file_sits_in_the_namespace_of_its_folder()
    {
        var wrong = GameFiles()
            .Where(f => f.Namespace != ExpectedNamespace(f.Folder))
            .Select(f => $"{f.Path}: {f.Namespace}, expected {ExpectedNamespace(f.Folder)}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Game_folders_import_each_other_without_cycles()
    {
        var edges = FolderEdges();
        output.WriteLine(string.Join("\n", edges.OrderBy(e => e.From).ThenBy(e => e.To).Select(e => $"{e.From} -> {e.To}")));

        foreach (var known in KnownCycleEdges.Keys)
            Assert.True(edges.Contains(known), $"{known.From} no longer imports {known.To}: take it off the known list.");

        var cycle = FindCycle(edges.Where(e => !KnownCycleEdges.ContainsKey(e)).ToList());
        Assert.True(cycle is null, "The folders import each other in a cycle: " + string.Join(" -> ", cycle ?? new List<string>()));
    }

    [Fact]
    public void The_known_cycle_edges_still_close_a_cycle()
    {
        // A known edge whose way back was removed is no longer an exception; the list must shrink with the code.
        var edges = FolderEdges();
        foreach (var known in KnownCycleEdges.Keys)
            Assert.True(Reaches(edges, known.To, known.From), $"{known.From} -> {known.To} closes no cycle any more: take it off the known list.");
    }

    private sealed record SourceFile(string Path, string Folder, string Namespace, string Code);

    /// <summary>The top folder of every game source file outside the root, with its code stripped of comments.</summary>
    private static List<SourceFile> GameFiles()
    {
        var root = SourceTree.Game;
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal) || !relative.Contains('/'))
                continue;
            var code = Comments().Replace(File.ReadAllText(path), "");
            var ns = NamespaceLine().Match(code).Groups[1].Value;
            files.Add(new SourceFile(relative, relative[..relative.LastIndexOf('/')], ns, code));
        }
        return files;
    }

    private static string ExpectedNamespace(string folder) =>
        "NitroLaps.Game." + string.Join('.', folder.Split('/').Select(p => char.ToUpperInvariant(p[0]) + p[1..]));

    /// <summary>Top folder to top folder, from every using or qualified name of another game namespace.</summary>
    private static HashSet<(string From, string To)> FolderEdges()
    {
        var edges = new HashSet<(string, string)>();
        foreach (var file in GameFiles())
        {
            var from = file.Folder.Split('/')[0];
            foreach (Match m in GameNamespaceUse().Matches(NamespaceLine().Replace(file.Code, "")))
            {
                var to = m.Groups[1].Value.ToLowerInvariant();
                if (to != from)
                    edges.Add((from, to));
            }
        }
        return edges;
    }

    private static bool Reaches(ICollection<(string From, string To)> edges, string from, string to) => PathBetween(edges, from, to) is not null;

    /// <summary>The shortest chain of imports from one folder to another, or null.</summary>
    private static List<string>? PathBetween(ICollection<(string From, string To)> edges, string from, string to)
    {
        var cameFrom = new Dictionary<string, string> { [from] = from };
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.TryDequeue(out var at))
        {
            if (at == to)
            {
                var path = new List<string> { to };
                while (path[0] != from)
                    path.Insert(0, cameFrom[path[0]]);
                return path;
            }
            foreach (var e in edges.Where(e => e.From == at && cameFrom.TryAdd(e.To, at)))
                queue.Enqueue(e.To);
        }
        return null;
    }

    private static List<string>? FindCycle(ICollection<(string From, string To)> edges)
    {
        foreach (var (from, to) in edges)
        {
            if (PathBetween(edges, to, from) is { } back)
                return back.Prepend(from).ToList();
        }
        return null;
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\bNitroLaps\.Game\.([A-Z]\w*)")]
    private static partial Regex GameNamespaceUse();
}
