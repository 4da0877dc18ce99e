using System.Text.Json;
using System.Text.Json.Serialization;

namespace NitroLaps.Game.Content;

/// <summary>Date of a release, as configured.</summary>
public sealed record ReleaseDate
{
    public int day { get; init; } = 28;
    public int month { get; init; } = 5;
    public int year { get; init; } = 2016;
}

/// <summary>
/// The game's configuration: package identifier, release date and the other values the scenes are set up with.
/// The built-in file is content/config.json; --config FILE replaces it.
/// </summary>
public sealed record GameConfig
{
    public string package_id { get; init; } = "com.nitrolaps.game";
    public ReleaseDate release_date { get; init; } = new();
    public bool can_show_direct_rate_us { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static GameConfig BuiltIn() => Parse(ContentFiles.ReadText("config.json"), "content/config.json");

    public static GameConfig Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", $"cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static GameConfig Parse(string json, string fileName)
    {
        GameConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<GameConfig>(json, Json);
        }
        catch (JsonException e)
        {
            throw new ContentException(fileName, e.Path ?? "", e.Message);
        }
        if (config is null)
            throw new ContentException(fileName, "", "is empty");
        config.Validate(fileName);
        return config;
    }

    private void Validate(string file)
    {
        if (string.IsNullOrWhiteSpace(package_id))
            throw new ContentException(file, "package_id", "must not be empty");
        if (release_date.month is < 1 or > 12)
            throw new ContentException(file, "release_date.month", $"must be 1 to 12, not {release_date.month}");
        if (release_date.day < 1 || release_date.day > 31)
            throw new ContentException(file, "release_date.day", $"must be 1 to 31, not {release_date.day}");
        if (release_date.year is < 2000 or > 9999)
            throw new ContentException(file, "release_date.year", $"must be a four-digit year, not {release_date.year}");
    }
}
