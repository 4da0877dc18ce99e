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

/// <summary>The outside links of the store the build is made for (rate, more games) and the iOS store ids.</summary>
public sealed record LinkConfig
{
    public NitroLaps.Game.Menus.store_platform platform { get; init; } = NitroLaps.Game.Menus.store_platform.android;
    public string android_app_page { get; init; } = "";
    public string android_developer_page { get; init; } = "";
    public string amazon_app_page { get; init; } = "";
    public string amazon_developer_page { get; init; } = "";
    public string ios_app_id { get; init; } = "";
    public string ios_developer_id { get; init; } = "";

    /// <summary>The link table a scene carries, set up with these values.</summary>
    public NitroLaps.Game.Menus.links ToComponent() => new()
    {
        platform = platform,
        android_app_page = android_app_page,
        android_developer_page = android_developer_page,
        amazon_app_page = amazon_app_page,
        amazon_developer_page = amazon_developer_page,
        ios_app_id = ios_app_id,
        ios_developer_id = ios_developer_id,
    };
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
    public LinkConfig links { get; init; } = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    public static GameConfig BuiltIn() => Parse(ContentFiles.ReadText("config.json"), "content/config.json");

    public static GameConfig Load(string path) => Parse(ConfigFile.ReadText(path), path);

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
        foreach (var (field, link) in new[]
                 {
                     ("links.android_app_page", links.android_app_page), ("links.android_developer_page", links.android_developer_page),
                     ("links.amazon_app_page", links.amazon_app_page), ("links.amazon_developer_page", links.amazon_developer_page),
                 })
        {
            if (link.Length > 0 && !(Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps))
                throw new ContentException(file, field, $"must be an https address, not '{link}'");
        }
        if (!Enum.IsDefined(links.platform))
            throw new ContentException(file, "links.platform", $"must be android or amazon, not {links.platform}");
        if (release_date.year is < 2000 or > 9999)
            throw new ContentException(file, "release_date.year", $"must be a four-digit year, not {release_date.year}");
    }
}
