namespace NitroLaps.Game.Content;

/// <summary>A content file that does not hold what the game needs; the message names the file and the field.</summary>
public sealed class ContentException(string file, string field, string problem)
    : Exception(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
}

/// <summary>The game's built-in data files, embedded in the assembly under content/.</summary>
public static class ContentFiles
{
    public static string ReadText(string name)
    {
        var resource = "content/" + name;
        using var stream = typeof(ContentFiles).Assembly.GetManifestResourceStream(resource)
                           ?? throw new ContentException(resource, "", "is missing from the game");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static IEnumerable<string> All() =>
        typeof(ContentFiles).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("content/", StringComparison.Ordinal));
}
