using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Content;
using NitroLaps.Game.Promo;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// Where the maker's own ads sit on a screen: the banner slot at the bottom centre, the full-screen interstitial
/// over everything, icon ads beside a screen's buttons and the more-games panels on the main menu. Each one
/// starts with the built-in games; the feed's games replace them as they arrive.
/// </summary>
public static class HouseAdsLayout
{
    /// <summary>The banner slot: bottom centre, clear of the corner buttons of every screen.</summary>
    public const float BannerX = 390, BannerY = 652, BannerW = 500, BannerH = 62;

    /// <summary>The canvases of the house ads, above every screen's own.</summary>
    public const int BannerOrder = 40, InterstitialOrder = 50;

    /// <summary>The custom banner in the banner slot of its own canvas, hidden until a banner is asked for.</summary>
    public static custom_banner_timer BannerSlot(GameConfig config)
    {
        var canvas = UiKit.Canvas("house banner canvas", BannerOrder);
        var holder = UiKit.Node(canvas, "custom banner", BannerX, BannerY, BannerW, BannerH);
        var banner = UiKit.Node(holder, "custom banner card", 0, 0, BannerW, BannerH);
        var face = banner.AddComponent(new Image { color = UiKit.Card, cornerRadius = 14 });
        UiKit.Panel(banner, "custom banner edge", 0, BannerH - 4, BannerW, 4, UiKit.Gold).raycastTarget = false;
        var icon = UiKit.Node(banner, "custom banner icon", 8, 6, 50, 50).AddComponent(new RawImage { raycastTarget = false });
        var name = UiKit.Label(banner, "", 70, 4, 300, 54, 24, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "custom banner game", translate: false);
        AdMark(banner, BannerW - 120, 15);
        UiKit.Label(banner, ">", BannerW - 64, 4, 50, 54, 28, UiKit.Gold, bold: true, name: "custom banner arrow", translate: false).raycastTarget = false;
        var timer = holder.AddComponent(new custom_banner_timer
        {
            banner_obj = banner,
            icon = icon,
            game_name = name,
            game_images = BuiltInAds.Icons(),
            game_names = BuiltInAds.Names(),
            games_links = BuiltInAds.Links(config.promo.store_details_page),
        });
        var button = banner.AddComponent(new Button { targetGraphic = face, navigable = false });
        button.onClick.AddListener(timer.open_link);
        banner.SetActive(false);
        return timer;
    }

    /// <summary>Watches the banner slot from <paramref name="screen"/> while that screen is up.</summary>
    public static BannerHandlerScript Watch(GameObject screen, custom_banner_timer banner)
    {
        var watcher = screen.GetComponent<BannerHandlerScript>() ?? screen.AddComponent(new BannerHandlerScript());
        watcher.banner_script = banner;
        return watcher;
    }

    /// <summary>The full-screen custom interstitial with its countdown; the race passes its four panels.</summary>
    public static Custom_Interstitial Interstitial(GameConfig config, GameObject? levelStart = null, GameObject? pause = null,
        GameObject? victory = null, GameObject? fail = null)
    {
        var canvas = UiKit.Canvas("house interstitial canvas", InterstitialOrder);
        var root = UiKit.Fill(canvas, "custom interstitial");
        var picture = UiKit.Fill(root, "custom interstitial picture");
        var image = picture.AddComponent(new RawImage());
        var button = picture.AddComponent(new Button { targetGraphic = image, navigable = false });

        // The countdown: a bar that empties over the seconds left, under their number, then goes.
        var timerRing = UiKit.Node(picture, "custom interstitial timer", 1064, 36, 104, 48);
        timerRing.AddComponent(new Image { color = UiKit.Gold, cornerRadius = 24, type = ImageType.Filled, fillMethod = FillMethod.Horizontal, raycastTarget = false });
        var seconds = UiKit.Label(timerRing, "5", 0, 0, 104, 48, 26, UiKit.Night, bold: true, name: "custom interstitial seconds", translate: false);
        timerRing.AddComponent(new timer_counter { counter_text = seconds });
        timerRing.SetActive(false);

        var panel = root.AddComponent(new Custom_Interstitial
        {
            LevelStartPanel = levelStart,
            PausePanel = pause,
            VictoryPanel = victory,
            FailPanel = fail,
            TimerImageObj = timerRing,
            inst_bg = image,
            inst_images = BuiltInAds.Pictures().Take(5).ToList(),
            links = BuiltInAds.Links(config.promo.store_details_page).Take(5).ToList(),
        });
        button.onClick.AddListener(panel.open_game);
        // The back key closes the ad as its X does, never following it.
        picture.AddComponent(new NitroLaps.Game.Scenes.Menu.BackCloses { close = panel.UI_Close_btn });
        // Focus starts on the close button, so Enter or the south button dismisses the ad instead of following it.
        UiKit.Button(picture, "X", 1184, 24, 72, 72, panel.UI_Close_btn, primary: false, name: "custom interstitial close", translate: false).preferredFocus = true;
        UiKit.Button(picture, "PRIVACY", 24, 652, 200, 48, panel.open_privacy, primary: false, name: "custom interstitial privacy");
        UiKit.Button(picture, ">", 1136, 616, 120, 84, panel.open_game, primary: true, name: "custom interstitial play", translate: false).preferredFocus = false;
        AdMark(picture, 24, 24);
        return panel;
    }

    /// <summary>An icon ad at (x, y) of <paramref name="parent"/>: a rotating game icon and name; a tap opens the game.</summary>
    public static native_icon_ad IconAd(GameObject parent, float x, float y, GameConfig config, string name = "icon ad")
    {
        const float w = 230, h = 76;
        var node = UiKit.Node(parent, name, x, y, w, h);
        var face = node.AddComponent(new Image { color = UiKit.Quiet, cornerRadius = 18 });
        var icon = UiKit.Node(node, "icon ad icon", 8, 8, 60, 60).AddComponent(new RawImage { raycastTarget = false });
        var label = UiKit.Label(node, "", 76, 6, w - 84, 44, 18, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "icon ad game", translate: false);
        label.raycastTarget = false;
        AdMark(node, 76, 48, small: true);
        var ad = node.AddComponent(new native_icon_ad
        {
            icon = icon,
            game_name = label,
            game_images = BuiltInAds.Icons(),
            game_names = BuiltInAds.Names(),
            games_links = BuiltInAds.Links(config.promo.store_details_page),
        });
        node.AddComponent(new Button { targetGraphic = face, navigable = false }).onClick.AddListener(ad.open_link);
        return ad;
    }

    /// <summary>
    /// The main menu's house-ad column: more-games panels that take turns at each showing of the menu, the
    /// top-new-game button, and a built-in ad whose entry changes every two seconds.
    /// </summary>
    public static void MainMenuColumns(GameObject mainPanel, GameConfig config)
    {
        var details = config.promo.store_details_page;
        var left = UiKit.Node(mainPanel, "more games", 40, 230, 260, 250);
        UiKit.Panel(left, "more games card", 0, 0, 260, 250, UiKit.Card, corner: 22).raycastTarget = false;
        UiKit.Label(left, "MORE GAMES", 0, 6, 260, 36, 20, UiKit.Gold, bold: true, name: "more games heading");
        var opener = left.AddComponent(new open_adv_games { store_details_page = details });
        var icons = BuiltInAds.Icons();
        var panels = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var game = BuiltInAds.Games[i + 1];
            var page = UiKit.Node(left, "more games panel " + i, 20, 44, 220, 130);
            UiKit.Node(page, "more games icon", 75, 0, 70, 70).AddComponent(new RawImage { texture = icons[i + 1], raycastTarget = false });
            UiKit.Label(page, game.Name, 0, 74, 220, 30, 20, UiKit.Ink, bold: true, name: "more games name", translate: false).raycastTarget = false;
            var package = game.Package;
            var play = UiKit.Button(page, ">", 80, 104, 60, 26, () => opener.open_link(package), primary: false, name: "more games play " + i, translate: false);
            play.navigable = false;
            panels.Add(page);
        }
        left.AddComponent(new more_games { games_panels = panels });
        var top = UiKit.Button(left, "TOP NEW GAMES", 20, 190, 220, 46, () => { }, primary: false, name: "top new games button");
        top.navigable = false;
        var topGames = top.gameObject.AddComponent(new Top_new_games());
        top.onClick.AddListener(topGames.open_top_new_game);

        var right = UiKit.Node(mainPanel, "house ad", 980, 230, 260, 250);
        UiKit.Panel(right, "house ad card", 0, 0, 260, 250, UiKit.Card, corner: 22).raycastTarget = false;
        var picture = UiKit.Node(right, "house ad picture", 20, 20, 220, 124);
        var face = picture.AddComponent(new Image { texture = BuiltInAds.Pictures()[0] });
        var label = UiKit.Label(right, "", 10, 150, 240, 34, 20, UiKit.Ink, bold: true, name: "house ad game", translate: false);
        AdMark(right, 20, 20, small: true);
        var staticAd = right.AddComponent(new custom_ad_static
        {
            icon = picture,
            game_name = label,
            game_images = BuiltInAds.Pictures(),
            game_names = BuiltInAds.Names(),
            games_links = BuiltInAds.Packages(),
            store_details_page = details,
        });
        picture.AddComponent(new Button { targetGraphic = face, navigable = false }).onClick.AddListener(staticAd.open_link);
        UiKit.Button(right, ">", 90, 190, 80, 46, staticAd.open_link, primary: false, name: "house ad play", translate: false).navigable = false;
    }

    /// <summary>
    /// A strip of built-in banners under a card (tagged "custom_banner"): a new one, at random, each time the screen
    /// changes; a tap opens that game's store page.
    /// </summary>
    public static custom_banner BannerSet(GameObject parent, float x, float y, GameConfig config)
    {
        var node = UiKit.Node(parent, "custom banners", x, y, 420, 56);
        var set = node.AddComponent(new custom_banner { store_details_page = config.promo.store_details_page });
        var icons = BuiltInAds.Icons();
        for (var i = 0; i < BuiltInAds.Games.Count; i++)
        {
            var game = BuiltInAds.Games[i];
            var banner = UiKit.Node(node, "custom banner " + i, 0, 0, 420, 56);
            var face = banner.AddComponent(new Image { color = UiKit.Quiet, cornerRadius = 16 });
            UiKit.Node(banner, "custom banner icon", 6, 4, 48, 48).AddComponent(new RawImage { texture = icons[i], raycastTarget = false });
            UiKit.Label(banner, game.Name, 64, 0, 260, 56, 20, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "custom banner game", translate: false).raycastTarget = false;
            AdMark(banner, 340, 14, small: true);
            var package = game.Package;
            banner.AddComponent(new Button { targetGraphic = face, navigable = false }).onClick.AddListener(() => set.open_link(package));
            banner.SetActive(false);
            set.banners.Add(banner);
        }
        return set;
    }

    /// <summary>Built-in panels taking turns every five seconds, each a game to try.</summary>
    public static custom_ad_panel RotatingPanels(GameObject parent, float x, float y, float w, GameConfig config)
    {
        var node = UiKit.Node(parent, "house ad panels", x, y, w, 56);
        var rotating = node.AddComponent(new custom_ad_panel { store_details_page = config.promo.store_details_page });
        var icons = BuiltInAds.Icons();
        for (var i = 0; i < 3; i++)
        {
            var game = BuiltInAds.Games[i + 3];
            var panel = UiKit.Node(node, "house ad panel " + i, 0, 0, w, 56);
            var face = panel.AddComponent(new Image { color = UiKit.Quiet, cornerRadius = 16 });
            UiKit.Node(panel, "house ad panel icon", 6, 4, 48, 48).AddComponent(new RawImage { texture = icons[i + 3], raycastTarget = false });
            UiKit.Label(panel, game.Name, 64, 0, w - 150, 56, 20, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "house ad panel game", translate: false).raycastTarget = false;
            AdMark(panel, w - 80, 14, small: true);
            var package = game.Package;
            panel.AddComponent(new Button { targetGraphic = face, navigable = false }).onClick.AddListener(() => rotating.open_link(package));
            panel.SetActive(false);
            rotating.panels.Add(panel);
        }
        return rotating;
    }

    /// <summary>The card of a dialog or screen built by <see cref="UiKit"/>, wherever its motion nodes put it.</summary>
    public static GameObject CardOf(GameObject panel) =>
        panel.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(r => r.gameObject).First(g => g.name == "card");

    /// <summary>The small "AD" mark every house ad carries, so a player can tell it from the game's own buttons.</summary>
    internal static void AdMark(GameObject parent, float x, float y, bool small = false)
    {
        var (w, h) = small ? (40f, 22f) : (48f, 30f);
        UiKit.Panel(parent, "ad mark", x, y, w, h, UiKit.Gold, corner: h / 2).raycastTarget = false;
        UiKit.Label(parent, "AD", x, y, w, h, h * 0.6f, UiKit.Night, bold: true, name: "ad mark text", translate: false).raycastTarget = false;
    }
}
