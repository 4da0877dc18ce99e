/*
 * Compares two sets of field paths, one scraped from the table in the README and one collected by
 * reflection from GameConfig, and fails when either has a name the other lacks. The README part
 * depends on two marker sentences around the table, so rewording them means changing the test as
 * well.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using NitroLaps.Game.Content;

namespace NitroLaps.Game.Tests.Content;

/// <summary>The README's list of configuration fields is the configuration the game reads: nothing more, nothing less.</summary>
public class ReadmeConfigTests
{
    [Fact]
    public void The_readme_lists_exactly_the_configuration_fields_that_exist()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var start = readme.IndexOf("The configuration file is JSON", StringComparison.Ordinal);
        // Searches from the first marker onwards, so an earlier use of the same words cannot end
        // the section too soon.
        var end = readme.IndexOf("The built-in values", start, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "the README has no list of configuration fields");
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        // A field row starts with a pipe and a backtick, which leaves out the table's heading and
        // separator rows.
        foreach (var row in readme[start..end].Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
        {
            // Element 0 is the empty text before the leading pipe, so element 1 is the first
            // column.
            var firstColumn = row.Split('|')[1];
            // One cell may name several fields; each backticked run of lower-case letters, dots
            // and underscores is added.
            foreach (Match name in Regex.Matches(firstColumn, "`([a-z_.]+)`"))
                listed.Add(name.Groups[1].Value);
        }

        Assert.Equal(Fields(typeof(GameConfig), ""), listed);
    }

    // Records of the configuration are nested objects of the file; anything else is a field, named by its path.
    private static SortedSet<string> Fields(Type type, string prefix)
    {
        var fields = new SortedSet<string>(StringComparer.Ordinal);
        // Properties without a setter are skipped, since a file could not fill them.
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var path = prefix + property.Name;
            // A class from the configuration's namespace is walked with its name as prefix, giving
            // paths such as "links.platform". ReleaseDate is held back from this and stays a
            // single entry, "release_date".
            if (property.PropertyType.Namespace == typeof(GameConfig).Namespace && property.PropertyType.IsClass
                && property.PropertyType != typeof(ReleaseDate))
                fields.UnionWith(Fields(property.PropertyType, path + "."));
            else
                fields.Add(path);
        }
        return fields;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file; the parent of
        // a drive's root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NitroLaps.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
