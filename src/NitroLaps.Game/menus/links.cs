using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Menus;

public enum store_platform
{
    android = 0,
    amazon = 1,
}

/// <summary>
/// The outside-link table of a scene: picks the rate, more-games and privacy links for the store the build is made
/// for. The results are class-wide, so every screen opens the same links.
/// </summary>
public class links : Behaviour
{
    public string android_app_page = "", android_developer_page = "";
    public string amazon_app_page = "", amazon_developer_page = "";
    public string ios_app_id = "", ios_developer_id = "";
    public store_platform platform = store_platform.android;

    /// <summary>The maker's developer page and website, which more_games_link1 and privacy_link start as.</summary>
    public const string DefaultDeveloperPage = "https://nitrolaps.example/games";
    public const string DefaultWebsite = "https://nitrolaps.example/";

    private static readonly HostSlot<string> RateUsLink = new(() => "");
    private static readonly HostSlot<string> MoreGamesLink = new(() => "");
    private static readonly HostSlot<string> MoreGamesLink1 = new(() => DefaultDeveloperPage);
    private static readonly HostSlot<string> PrivacyLink = new(() => DefaultWebsite);

    public static string rate_us_link { get => RateUsLink.Value; set => RateUsLink.Value = value; }
    public static string more_games_link { get => MoreGamesLink.Value; set => MoreGamesLink.Value = value; }
    public static string more_games_link1 { get => MoreGamesLink1.Value; set => MoreGamesLink1.Value = value; }
    public static string privacy_link { get => PrivacyLink.Value; set => PrivacyLink.Value = value; }

    protected override void Awake()
    {
        Choose();
        if (platform == store_platform.android)
            more_games_link1 = android_developer_page;
        ChooseForIPhone();
    }

    protected override void Start()
    {
        Choose();
        ChooseForIPhone();
    }

    private void Choose()
    {
        switch (platform)
        {
            case store_platform.android:
                rate_us_link = android_app_page;
                more_games_link = android_developer_page;
                break;
            case store_platform.amazon:
                rate_us_link = amazon_app_page;
                more_games_link = amazon_developer_page;
                break;
        }
    }

    private void ChooseForIPhone()
    {
        if (Application.platform != PlatformKind.IPhone)
            return;
        rate_us_link = AppStorePage(ios_app_id);
        more_games_link = AppStorePage(ios_developer_id);
        more_games_link1 = more_games_link;
    }

    /// <summary>The iOS store's app page for an id (the id is escaped, so a configured value cannot change the address).</summary>
    public static string AppStorePage(string id) => "https://apps.apple.com/app/id" + Uri.EscapeDataString(id.Trim());

    /// <summary>Opens a link through the engine's safe opener (http and https only); an empty link does nothing.</summary>
    public static void Open(string link)
    {
        if (!string.IsNullOrEmpty(link))
            Application.OpenURL(link);
    }
}
