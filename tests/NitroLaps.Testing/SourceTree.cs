namespace NitroLaps.Testing;

/// <summary>The repository the tests were built from, for tests that read the game's sources or the README.</summary>
public static class SourceTree
{
    /// <summary>The folder holding NitroLaps.sln, found upwards from the test binaries.</summary>
    public static string Root { get; } = FindRoot();

    public static string Game => Path.Combine(Root, "src", "NitroLaps.Game");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NitroLaps.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("No NitroLaps.sln above " + AppContext.BaseDirectory);
    }
}
