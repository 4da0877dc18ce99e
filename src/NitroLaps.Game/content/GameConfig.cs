/*
 * Turns a JSON configuration into a tree of records that the rest of the game can read. BuiltIn,
 * Load and Parse differ only in where the text comes from; they end in the same private Read,
 * which hands each given section to that section's own reader. A reader first refuses unknown
 * field names, then takes each field or its default from a freshly made record. The first problem
 * throws a ContentException naming the file and the field, so a half-read configuration is never
 * returned. Fields left out of a replacement file take the defaults written in these records, not
 * the values in content/config.json.
 */
using NitroLaps.Game.Menus;
using NitroLaps.Game.Platform;

namespace NitroLaps.Game.Content;

/// <summary>The priority chains of the interstitial moments: "Unity", "Admob" or "Server", tried in order.</summary>
public sealed record AdsConfig
{
    /// <summary>
    /// A list in the file replaces the whole default chain and is not merged with it: ["Admob"]
    /// drops both "Unity" and "Server". An empty list is accepted and stays empty.
    /// </summary>
    public List<string> main_menu_priority { get; init; } = ["Unity", "Server"];
    public List<string> level_load_priority { get; init; } = ["Admob", "Server"];
    public List<string> level_end_priority { get; init; } = ["Unity", "Server"];
    public List<string> pause_priority { get; init; } = ["Unity", "Server"];

    /// <summary>"none" or "test"; left out, a development build runs the networks' test mode and a release build none.</summary>
    public AdNetworkMode? mode { get; init; }

    /// <summary>
    /// The ranges for these three numbers are enforced in ReadAds, so they hold for values read
    /// from a file but not for a record built directly in code.
    /// </summary>
    public float test_load_delay { get; init; } = 0.5f;
    public float test_fill_rate { get; init; } = 1f;
    public float test_video_seconds { get; init; } = 5f;
    public AdmobConfig admob { get; init; } = new();
    public UnityAdsConfig unity { get; init; } = new();
}

/// <summary>Ad network A's ad-unit ids, and the test-device id development builds add to each request.</summary>
public sealed record AdmobConfig
{
    /// <summary>
    /// These ids are checked only for being strings when read; a misspelled or empty id loads
    /// without an error.
    /// </summary>
    public string banner_level_selection { get; init; } = "nitrolaps-banner-level-selection";
    public string banner_level_load { get; init; } = "nitrolaps-banner-level-load";
    public string banner_level_end { get; init; } = "nitrolaps-banner-level-end";
    public string banner_paused { get; init; } = "nitrolaps-banner-paused";
    public string interstitial_level_end { get; init; } = "nitrolaps-interstitial-level-end";
    public string interstitial_level_load { get; init; } = "nitrolaps-interstitial-level-load";
    public string reward_video { get; init; } = "nitrolaps-reward-video";
    public string native { get; init; } = "nitrolaps-native";
    public string test_device_id { get; init; } = "nitrolaps-test-device";
}

/// <summary>Ad network B's game id and placement ids.</summary>
public sealed record UnityAdsConfig
{
    /// <summary>
    /// Text despite its digits: the file must quote it, as a bare 1000001 fails with "must be a
    /// string".
    /// </summary>
    public string game_id { get; init; } = "1000001";
    public string main_menu { get; init; } = "mainMenu";
    public string level_start { get; init; } = "levelStart";
    public string game_end { get; init; } = "gameEnd";
    public string reward_level_end { get; init; } = "rewardedVideo";
    public string reward_not_enough_coins { get; init; } = "rewardedCoins";
}

/// <summary>Where the analytics events are uploaded; empty keeps them in the local log only.</summary>
public sealed record AnalyticsConfig
{
    /// <summary>
    /// ReadAnalytics checks the address; setting this property in code bypasses that check.
    /// </summary>
    public string endpoint { get; init; } = "";
}

/// <summary>Date of a release, as configured.</summary>
public sealed record ReleaseDate
{
    /// <summary>
    /// Each part falls back on its own: a file giving only a year of 2020 keeps day 28 and month 5.
    /// </summary>
    public int day { get; init; } = 28;
    public int month { get; init; } = 5;
    public int year { get; init; } = 2016;
}

/// <summary>The outside links of the store the build is made for (rate, more games) and the iOS store ids.</summary>
public sealed record LinkConfig
{
    public store_platform platform { get; init; } = store_platform.android;
    /// <summary>
    /// An empty page or id means not configured. The four pages must pass WebPage when read, while
    /// the two iOS ids may be any string.
    /// </summary>
    public string android_app_page { get; init; } = "";
    public string android_developer_page { get; init; } = "";
    public string amazon_app_page { get; init; } = "";
    public string amazon_developer_page { get; init; } = "";
    public string ios_app_id { get; init; } = "";
    public string ios_developer_id { get; init; } = "";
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
    public AdsConfig ads { get; init; } = new();
    public AnalyticsConfig analytics { get; init; } = new();
    public PromoConfig promo { get; init; } = new();

    /// <summary>Shows the frame rate in a corner of the race.</summary>
    public bool show_fps { get; init; }

    /// <summary>
    /// Errors here name the file as "content/config.json", because the reader adds the folder to
    /// the name.
    /// </summary>
    public static GameConfig BuiltIn() => ContentReader.BuiltIn("config.json", Read);

    /// <summary>
    /// ConfigFile refuses a directory, an empty or oversized file and text that is not UTF-8 before
    /// any JSON is parsed. The path is passed on so that parse errors name the same file.
    /// </summary>
    public static GameConfig Load(string path) => Parse(ConfigFile.ReadText(path), path);

    /// <summary>
    /// The file name serves only for error messages; nothing is opened under it.
    /// </summary>
    public static GameConfig Parse(string json, string fileName) => ContentReader.Read(json, fileName, Read);

    // Every field may be left out; the defaults above stand in for it.
    private static GameConfig Read(ContentNode root)
    {
        // Checking the names first makes a misspelled field an error instead of a quiet fall back
        // to its default. Names must match exactly, including case. A new setting needs its name
        // here as well as its property and its line below.
        root.Fields("package_id", "release_date", "can_show_direct_rate_us", "links", "ads", "analytics", "promo", "show_fps");
        var defaults = new GameConfig();
        var packageId = root.Text("package_id", defaults.package_id);
        // The fallback covers only a missing or null field, so a given "" or "  " gets as far as
        // this check and is refused.
        root.Check(!string.IsNullOrWhiteSpace(packageId), "package_id", "must not be empty");
        // A section that is missing or null keeps its default record, and an empty object gives
        // the same values by way of its reader. Any other kind, such as a list, throws "must be an
        // object".
        return new GameConfig
        {
            package_id = packageId,
            release_date = root.Has("release_date") ? ReadDate(root.Field("release_date")) : defaults.release_date,
            can_show_direct_rate_us = root.Flag("can_show_direct_rate_us", defaults.can_show_direct_rate_us),
            links = root.Has("links") ? ReadLinks(root.Field("links")) : defaults.links,
            ads = root.Has("ads") ? ReadAds(root.Field("ads")) : defaults.ads,
            analytics = root.Has("analytics") ? ReadAnalytics(root.Field("analytics")) : defaults.analytics,
            promo = root.Has("promo") ? PromoConfig.Read(root.Field("promo")) : defaults.promo,
            show_fps = root.Flag("show_fps", defaults.show_fps),
        };
    }

    private static AdsConfig ReadAds(ContentNode e)
    {
        // The node carries its own path, so errors found here start with "ads.", as in
        // "ads.test_speed: is not a known field".
        e.Fields("main_menu_priority", "level_load_priority", "level_end_priority", "pause_priority", "mode",
            "test_load_delay", "test_fill_rate", "test_video_seconds", "admob", "unity");
        var defaults = new AdsConfig();
        // Any token is accepted: one the façade does not know stands for the house ads.
        List<string> Chain(string field, List<string> fallback) => e.Has(field) ? e.List(field, n => n.AsText()) : fallback;
        // A missing mode stays null, so that it can be told apart from a chosen one; a given mode
        // must match the enum name's case. A test_fill_rate of 1.5 throws "must be 0 to 1, not
        // 1.5", while 0 and 1 themselves pass.
        return new AdsConfig
        {
            main_menu_priority = Chain("main_menu_priority", defaults.main_menu_priority),
            level_load_priority = Chain("level_load_priority", defaults.level_load_priority),
            level_end_priority = Chain("level_end_priority", defaults.level_end_priority),
            pause_priority = Chain("pause_priority", defaults.pause_priority),
            mode = e.Has("mode") ? e.Choice<AdNetworkMode>("mode") : null,
            test_load_delay = e.Number("test_load_delay", 0f, 60f, defaults.test_load_delay),
            test_fill_rate = e.Number("test_fill_rate", 0f, 1f, defaults.test_fill_rate),
            test_video_seconds = e.Number("test_video_seconds", 0.1f, 120f, defaults.test_video_seconds),
            admob = e.Has("admob") ? ReadAdmob(e.Field("admob")) : defaults.admob,
            unity = e.Has("unity") ? ReadUnity(e.Field("unity")) : defaults.unity,
        };
    }

    private static AdmobConfig ReadAdmob(ContentNode e)
    {
        e.Fields("banner_level_selection", "banner_level_load", "banner_level_end", "banner_paused", "interstitial_level_end",
            "interstitial_level_load", "reward_video", "native", "test_device_id");
        // Supplies the fallback for each id separately, so a section that sets only reward_video
        // keeps the other default ids.
        var d = new AdmobConfig();
        return new AdmobConfig
        {
            banner_level_selection = e.Text("banner_level_selection", d.banner_level_selection),
            banner_level_load = e.Text("banner_level_load", d.banner_level_load),
            banner_level_end = e.Text("banner_level_end", d.banner_level_end),
            banner_paused = e.Text("banner_paused", d.banner_paused),
            interstitial_level_end = e.Text("interstitial_level_end", d.interstitial_level_end),
            interstitial_level_load = e.Text("interstitial_level_load", d.interstitial_level_load),
            reward_video = e.Text("reward_video", d.reward_video),
            native = e.Text("native", d.native),
            test_device_id = e.Text("test_device_id", d.test_device_id),
        };
    }

    private static UnityAdsConfig ReadUnity(ContentNode e)
    {
        e.Fields("game_id", "main_menu", "level_start", "game_end", "reward_level_end", "reward_not_enough_coins");
        var d = new UnityAdsConfig();
        return new UnityAdsConfig
        {
            game_id = e.Text("game_id", d.game_id),
            main_menu = e.Text("main_menu", d.main_menu),
            level_start = e.Text("level_start", d.level_start),
            game_end = e.Text("game_end", d.game_end),
            reward_level_end = e.Text("reward_level_end", d.reward_level_end),
            reward_not_enough_coins = e.Text("reward_not_enough_coins", d.reward_not_enough_coins),
        };
    }

    private static AnalyticsConfig ReadAnalytics(ContentNode e)
    {
        e.Fields("endpoint");
        var endpoint = e.Text("endpoint", "");
        // The empty case is tested first because an empty string does not parse as an absolute
        // address and would be refused. The scheme and host rule itself lies in IsAllowedUrl.
        e.Check(endpoint.Length == 0 || (Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) && NitroLaps.Engine.Web.WebClient.IsAllowedUrl(uri)),
            "endpoint", $"must be an https address (or http to this machine), not '{endpoint}'");
        return new AnalyticsConfig { endpoint = endpoint };
    }

    private static ReleaseDate ReadDate(ContentNode e)
    {
        e.Fields("day", "month", "year");
        var defaults = new ReleaseDate();
        // Whole refuses fractions and quoted numbers, and the limits are inclusive: month 12
        // passes, month 13 throws.
        return new ReleaseDate
        {
            day = e.Whole("day", 1, 31, defaults.day),
            month = e.Whole("month", 1, 12, defaults.month),
            year = e.Whole("year", 2000, 9999, defaults.year),
        };
    }

    private static LinkConfig ReadLinks(ContentNode e)
    {
        e.Fields("platform", "android_app_page", "android_developer_page", "amazon_app_page", "amazon_developer_page", "ios_app_id", "ios_developer_id");
        var defaults = new LinkConfig();
        // The platform name is matched without regard to case, unlike the ad mode.
        return new LinkConfig
        {
            platform = e.Choice("platform", defaults.platform, ignoreCase: true),
            android_app_page = WebPage(e, "android_app_page"),
            android_developer_page = WebPage(e, "android_developer_page"),
            amazon_app_page = WebPage(e, "amazon_app_page"),
            amazon_developer_page = WebPage(e, "amazon_developer_page"),
            ios_app_id = e.Text("ios_app_id", defaults.ios_app_id),
            ios_developer_id = e.Text("ios_developer_id", defaults.ios_developer_id),
        };
    }

    /// <summary>A store page: empty (not configured) or an https address.</summary>
    private static string WebPage(ContentNode e, string field)
    {
        var link = e.Text(field, "");
        // Stricter than the analytics endpoint: plain http is refused even for this machine. A
        // link without a scheme fails too, since it is not absolute.
        e.Check(link.Length == 0 || (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps), field,
            $"must be an https address, not '{link}'");
        // The text is returned as written in the file, not in the form Uri would normalise it to.
        return link;
    }
}
