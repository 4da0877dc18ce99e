/*
 * Builds the startup screen in code and wires it to its controller. Build first creates the
 * services that later steps rely on, then the canvas with two hidden panels, one asking for ad
 * consent and one showing loading progress. The controller receives both panels, the date checker
 * and the ads host, so those have to exist before it does. The panels' callbacks are attached
 * afterwards, because they in turn need the controller. BuildAdsHost stands apart from the canvas:
 * its object outlives this scene and carries the ad, counting and promo components.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Analytics;
using NitroLaps.Game.Content;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// The first scene: the startup controller, the date checker, the consent dialog and the timed loading panel
/// over the game's backdrop.
/// </summary>
public static class StartupScene
{
    public const string Name = "startup";

    public static void Build(Scene scene, GameConfig config)
    {
        // First, so the labels built below are translated when they are first shown.
        Language_Changer_Manager.Create();
        // The menu track is made while the loading bar runs.
        NitroLaps.Game.Audio.MusicTracks.Prepare(menu: true, races: false);

        // Before the controller, which keeps a reference to it.
        BuildAdsHost(config);

        // The controller is handed this object rather than the component, so the read_date has to
        // stay on it.
        var dateChecker = new GameObject("date_checker");
        dateChecker.AddComponent(new read_date
        {
            expected_date = config.release_date.day,
            expected_month = config.release_date.month,
            expected_year = config.release_date.year,
        });

        // Later children draw over earlier ones: backdrop, title, consent dialog, then loading
        // panel. Keep this order or the backdrop would cover the rest.
        var canvas = UiKit.Canvas("startup canvas");
        UiKit.Backdrop(canvas);
        UiKit.Title(canvas);

        var controllerObject = new GameObject("preloadingscene");
        var dialog = BuildConsentDialog(canvas, out var accept, out var decline);
        var loading = BuildLoadingPanel(canvas, out var bar, out var percentage);

        // The ads host is looked up by tag, which works because BuildAdsHost has already tagged it
        // above.
        var controller = controllerObject.AddComponent(new preloadingscene
        {
            can_show_direct_rate_us = config.can_show_direct_rate_us,
            ads_obj = GameObject.FindWithTag(Tags.ads_obj),
            loading_panel = loading,
            dialog = dialog,
            date_checker = dateChecker,
        });
        // The dialog's buttons were made with empty handlers because the controller takes the
        // dialog and so is created after it. The answer travels as a number: 1 for accept, 0 for
        // decline.
        accept.onClick.AddListener(() => controller.yes_consent(1));
        decline.onClick.AddListener(() => controller.yes_consent(0));
        // Added while the panel is inactive, so it starts only once the panel is first shown.
        loading.AddComponent(new fake_loading
        {
            PercentageText = percentage,
            buttonToLoad = bar,
            timeToLoad = 5.0f,
            preloadingscene_script = controller,
        });
    }

    /// <summary>
    /// The one ads host of the run, kept across scene loads: the façade and the view counter. The feed
    /// (<c>Get_Data_From_Server</c>, which also gives the tag) and <c>remote_more_games_global</c> join this same
    /// object beside the two ad networks.
    /// </summary>
    public static GameObject BuildAdsHost(GameConfig config)
    {
        // A new host is made on each call without looking for an existing one, so call this once
        // per run.
        var host = new GameObject("ads_obj") { tag = Tags.ads_obj };
        GameObject.DontDestroyOnLoad(host);
        // The spreads build new collections, so reordering a list on the host leaves the config as
        // it was.
        host.AddComponent(new AdManager
        {
            MainMenuInitPriority = [.. config.ads.main_menu_priority],
            LevelLoadInitPriority = [.. config.ads.level_load_priority],
            LevelEndInitPriority = [.. config.ads.level_end_priority],
            PauseInitPriority = [.. config.ads.pause_priority],
        });
        var admob = config.ads.admob;
        host.AddComponent(new AdmobAds
        {
            BannerIdLevelSelection = admob.banner_level_selection,
            BannerIdLevelLoad = admob.banner_level_load,
            BannerIdLevelEnd = admob.banner_level_end,
            BannerIdPaused = admob.banner_paused,
            InitIdLevelEnd = admob.interstitial_level_end,
            InitIdLevelLoad = admob.interstitial_level_load,
            RewardVideoId = admob.reward_video,
            NativeAdId = admob.native,
            TestDeviceId = admob.test_device_id,
        });
        var unity = config.ads.unity;
        host.AddComponent(new UnityAds
        {
            GameId = unity.game_id,
            InitPlacementId_MainMenu = unity.main_menu,
            InitPlacementId_LevelStart = unity.level_start,
            InitPlacementId_GameEnd = unity.game_end,
            RewardVideoPlacementId_LevelEnd = unity.reward_level_end,
            RewardVideoPlacementId_NotEnoughCoins = unity.reward_not_enough_coins,
        });
        host.AddComponent(new Ads_Count_Analytics());
        PromoHost.AddTo(host, config);
        return host;
    }

    /// <summary>
    /// Returns the dialog hidden, with both buttons still doing nothing; the caller must add their
    /// listeners.
    /// </summary>
    private static GameObject BuildConsentDialog(GameObject canvas, out Button accept, out Button decline)
    {
        var dialog = UiKit.Fill(canvas, "consent dialog");
        dialog.AddComponent(new Image { color = UiKit.Dimmer }); // blocks the screen behind the question
        // The edge is 4 pixels larger than the card on each side (336 = 340 - 4, 608 = 600 + 8)
        // and is added first, so only a rim shows.
        UiKit.Panel(dialog, "card edge", 336, 206, 608, 388, UiKit.CardEdge, corner: 26).raycastTarget = false;
        var card = UiKit.Panel(dialog, "card", 340, 210, 600, 380, UiKit.Card, corner: 24).gameObject;
        UiKit.Label(card, "Your privacy", 40, 28, 520, 50, 38, UiKit.Ink, bold: true, name: "heading");
        UiKit.Label(card,
            "Nitro Laps is free to play and shows ads between races. With your permission our ad partners " +
            "may use data from this device to show ads that suit you. If you decline you will still see ads, " +
            "but they will not be personalised.",
            40, 92, 520, 140, 21, UiKit.SoftInk, TextAnchor.UpperCenter, name: "body");
        UiKit.Label(card, "You can race either way.", 40, 232, 520, 30, 19, UiKit.Gold, name: "note");
        // Positions are relative to the 600-wide card: decline covers 60 to 280 and accept 320 to
        // 540, leaving equal 60-pixel margins. Being primary, accept is also where focus starts.
        accept = UiKit.Button(card, "Accept", 320, 284, 220, 64, () => { }, primary: true);
        decline = UiKit.Button(card, "Decline", 60, 284, 220, 64, () => { }, primary: false);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Returns the panel hidden, handing out the bar and the percentage text for the progress
    /// component to drive.
    /// </summary>
    private static GameObject BuildLoadingPanel(GameObject canvas, out Image bar, out Text percentage)
    {
        var panel = UiKit.Fill(canvas, "loading panel");
        // Unlike in the consent dialog, the widgets below are siblings of this card, so their
        // positions are in screen terms and moving the card does not move them.
        UiKit.Panel(panel, "card", 300, 452, 680, 232, UiKit.Card, corner: 24).raycastTarget = false;
        UiKit.Label(panel, "Warming up the engines…", 240, 470, 800, 44, 28, UiKit.Ink, name: "loading caption");
        UiKit.Panel(panel, "bar frame", 336, 530, 608, 36, UiKit.Quiet, corner: 18);
        // Sits 4 pixels inside its frame; the filled type lets progress reveal it horizontally
        // without resizing it.
        bar = UiKit.Panel(panel, "bar", 340, 534, 600, 28, UiKit.Accent, corner: 14);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        percentage = UiKit.Label(panel, "0%", 540, 576, 200, 40, 26, UiKit.Gold, bold: true, name: "percentage");
        UiKit.Label(panel, "Tip: hold Shift for a burst of nitrous on the straights.", 240, 640, 800, 30, 19,
            UiKit.SoftInk, name: "tip");
        panel.SetActive(false);
        return panel;
    }
}
