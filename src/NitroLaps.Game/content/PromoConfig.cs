using NitroLaps.Engine.Web;

namespace NitroLaps.Game.Content;

/// <summary>Which picture folder of the feed the interstitials come from.</summary>
public enum screen_type
{
    landscape = 0,
    potrait = 1,
}

/// <summary>Which of the two cross-promotion servers an account uses.</summary>
public enum account_type
{
    local_account = 0,
    global_account = 1,
}

/// <summary>One publisher account: its code, the short name its analytics events start with, and its server.</summary>
public sealed record PromoAccount
{
    public int code { get; init; }
    public string name { get; init; } = "";
    public account_type server { get; init; }
}

/// <summary>An account's folder of more-games links on the alternate server.</summary>
public sealed record MoreGamesFolder
{
    public int code { get; init; }
    public string folder { get; init; } = "";
}

/// <summary>
/// Where the cross-promotion feed comes from. Without a server address the feed asks nothing and the house ads
/// keep their built-in entries.
/// </summary>
public sealed record PromoConfig
{
    /// <summary>Base addresses ("https://host/"): every feed path is appended to one of them.</summary>
    public string primary_url { get; init; } = "";
    public string alternate_url { get; init; } = "";

    /// <summary>Full address of the IP-geolocation answer.</summary>
    public string geolocation_url { get; init; } = "";

    public List<PromoAccount> accounts { get; init; } = [];

    /// <summary>The publisher account this build belongs to.</summary>
    public int account { get; init; }

    /// <summary>The server used until the account's own is known.</summary>
    public account_type account_nature { get; init; } = account_type.local_account;

    public screen_type screen_type { get; init; } = screen_type.landscape;

    public List<MoreGamesFolder> more_games_folders { get; init; } = [];

    /// <summary>The account whose more-games folder the more-games link is fetched from.</summary>
    public int more_games_account { get; init; }

    /// <summary>The store's app-details address; a package identifier appended to it names the game's page.</summary>
    public string store_details_page { get; init; } = "https://play.google.com/store/apps/details?id=";

    internal static PromoConfig Read(ContentNode e)
    {
        e.Fields("primary_url", "alternate_url", "geolocation_url", "accounts", "account", "account_nature", "screen_type",
            "more_games_folders", "more_games_account", "store_details_page");
        var defaults = new PromoConfig();
        var accounts = e.OptionalList("accounts", ReadAccount);
        var folders = e.OptionalList("more_games_folders", ReadFolder);
        for (var i = 0; i < accounts.Count; i++)
            e.Check(accounts.FindIndex(a => a.code == accounts[i].code) == i, $"accounts[{i}].code", $"{accounts[i].code} is given twice");
        for (var i = 0; i < folders.Count; i++)
            e.Check(folders.FindIndex(a => a.code == folders[i].code) == i, $"more_games_folders[{i}].code", $"{folders[i].code} is given twice");
        return new PromoConfig
        {
            primary_url = FeedAddress(e, "primary_url", baseAddress: true),
            alternate_url = FeedAddress(e, "alternate_url", baseAddress: true),
            geolocation_url = FeedAddress(e, "geolocation_url", baseAddress: false),
            accounts = accounts,
            account = e.Whole("account", 0, int.MaxValue, defaults.account),
            account_nature = e.Choice("account_nature", defaults.account_nature),
            screen_type = e.Choice("screen_type", defaults.screen_type),
            more_games_folders = folders,
            more_games_account = e.Whole("more_games_account", 0, int.MaxValue, defaults.more_games_account),
            store_details_page = StorePage(e, "store_details_page", defaults.store_details_page),
        };
    }

    private static PromoAccount ReadAccount(ContentNode e)
    {
        e.Fields("code", "name", "server");
        var name = e.Text("name");
        e.Check(name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'), "name",
            $"must be a short lower-case name, not '{name}'");
        return new PromoAccount { code = e.Whole("code", 0, int.MaxValue), name = name, server = e.Choice<account_type>("server") };
    }

    private static MoreGamesFolder ReadFolder(ContentNode e)
    {
        e.Fields("code", "folder");
        var folder = e.Text("folder");
        // The folder is part of an address: letters, digits, '-' and '_' keep it one path segment.
        e.Check(folder.Length > 0 && folder.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'), "folder",
            $"must be one path segment of letters, digits, '-' or '_', not '{folder}'");
        return new MoreGamesFolder { code = e.Whole("code", 0, int.MaxValue), folder = folder };
    }

    /// <summary>Empty (no feed), or an address the web client will fetch: https, or http to this machine.</summary>
    private static string FeedAddress(ContentNode e, string field, bool baseAddress)
    {
        var url = e.Text(field, "");
        if (url.Length == 0)
            return url;
        e.Check(Uri.TryCreate(url, UriKind.Absolute, out var uri) && WebClient.IsAllowedUrl(uri) && uri.Query.Length == 0 && uri.Fragment.Length == 0,
            field, $"must be an https address (http only to this machine), not '{url}'");
        e.Check(!baseAddress || url.EndsWith('/'), field, $"must end with '/', not '{url}'");
        return url;
    }

    private static string StorePage(ContentNode e, string field, string fallback)
    {
        var link = e.Text(field, fallback);
        e.Check(Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp),
            field, $"must be an http or https address, not '{link}'");
        return link;
    }
}
