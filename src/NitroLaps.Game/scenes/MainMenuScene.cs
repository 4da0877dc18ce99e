using System.Globalization;
using System.Numerics;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Content;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Scenes.Menu;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// The main menu scene: every menu panel on one canvas under the controller <see cref="main_menu_1"/>, which shows
/// and hides them. The coin balance sits above all panels.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "main_menu";

    /// <summary>The layouts of the touch-control panel, by layout number.</summary>
    public static readonly IReadOnlyList<string> ControlLayouts = new[] { "BUTTONS", "TILT", "WHEEL", "JOYSTICK" };

    /// <summary>What tests and the wiring reach: the controller and its panels.</summary>
    public sealed class Parts
    {
        public GameObject Canvas = null!;
        public NitroLaps.Game.Hud.SaveProblemNotice SaveNotice = null!;
        public main_menu_1 Menu = null!;
        public GameObject MainPanel = null!, SettingsPanel = null!, ControlsPanel = null!, LanguagesPanel = null!;
        public GameObject RatePanel = null!, LikeQuestion = null!, CarReward = null!, CoinsReward = null!, LevelReward = null!;
        public LevelSelectionParts LevelSelection = null!;
        public ShowroomParts Showroom = null!;
        public CarSelectionParts CarSelection = null!;
        public UpgradeParts Upgrades = null!;
        public StorePanelParts Store = null!;
        public NotEnoughCoinsParts NotEnoughCoins = null!;
        public loading_text Loading = null!;
        public Slider Sensitivity = null!, MusicVolume = null!, SoundVolume = null!;
        public AudioSource Music = null!;
        public GameObject MusicToggle = null!, SoundToggle = null!;
    }

    public static void Build(Scene scene) => Build(scene, GameConfig.BuiltIn());

    public static Parts Build(Scene scene, GameConfig config)
    {
        // A run opened straight on the menu has no translator from the startup scene; a second one removes itself.
        Language_Changer_Manager.Create();
        var parts = new Parts();
        // Made first: the house interstitial puts the simple banner up as it is created, which must come before the
        // menu asks for the banner of the screen it opens on (the level list's, after a race), not after it.
        HouseAdsLayout.Interstitial(config);
        parts.Showroom = Showroom.Build(scene);
        var canvas = UiKit.Canvas("main menu canvas");
        parts.Canvas = canvas;
        canvas.AddComponent(ConfiguredLinks.Table(config.links));
        var menu = canvas.AddComponent(new main_menu_1());
        parts.Menu = menu;

        var backdrop = UiKit.Node(canvas, "menu backdrop", 0, 0, 1280, 720);
        UiKit.Backdrop(backdrop);
        BuildMainPanel(canvas, parts, config);
        BuildCarPanels(canvas, parts, backdrop);
        BuildLevelSelection(canvas, parts);
        BuildSettingsPanel(canvas, parts);
        BuildMusic(parts);
        BuildControlsPanel(canvas, parts);
        BuildLanguagesPanel(canvas, parts);
        BuildRatingPanels(canvas, parts);
        BuildStorePanels(canvas, parts);
        BuildRewardPanels(canvas, parts);
        BuildProDriverPanel(canvas, parts);
        // Panels with a card of their own show the balance on it; the others share this badge at the top right.
        foreach (var panel in new[] { parts.MainPanel, parts.SettingsPanel, parts.ControlsPanel, parts.LanguagesPanel })
            UiKit.CoinBadge(panel, UiKit.CornerBadgeX, UiKit.CornerBadgeY, large: true);
        BuildHouseAds(parts, config);
        parts.Loading = LoadingPanel.Build(canvas);
        menu.loading_panel = parts.Loading.gameObject;
        parts.CarSelection.Controller.loading_panel = parts.Loading.gameObject;
        // Development builds get the overlay that prints the current choices and jumps to the car selection.
        if (Application.isDevelopmentBuild)
            new GameObject("test weapon selection").AddComponent(new test_weapon_selection { weapon_sel_menu = parts.CarSelection.Panel });
        parts.SaveNotice = SaveNotice.Place(canvas);
        canvas.AddComponent(new MenuBackKey
        {
            onNothingToClose = () =>
            {
                // On the main panel, going back is the EXIT button.
                if (parts.MainPanel.activeInHierarchy)
                    menu.exit_rate();
            },
        });
        return parts;
    }

    // ---- main panel ----

    private static void BuildMainPanel(GameObject canvas, Parts parts, GameConfig config)
    {
        var menu = parts.Menu;
        var panel = UiKit.Node(canvas, "main panel", 0, 0, 1280, 720);
        UiKit.Title(panel, y: 70, size: 110);

        // Headlight sweeps along the horizon and a pulsing glow under the play button: the panel's moving parts.
        var sweep = UiKit.Panel(panel, "horizon sweep", 0, 426, 220, 16, UiKit.Gold.WithAlpha(0.55f), corner: 8).gameObject;
        sweep.GetComponent<Image>()!.raycastTarget = false;
        sweep.AddComponent(new Animator { defaultState = "sweep" })
            .AddClip(new AnimationClip("sweep", 4f) { loop = true }
                .OffsetKey(0f, -240, 0).OffsetKey(4f, 1300, 0, Ease.InOut)
                .AlphaKey(0f, 0f).AlphaKey(0.6f, 1f).AlphaKey(3.4f, 1f).AlphaKey(4f, 0f));
        var glow = UiKit.Panel(panel, "play glow", 470, 282, 340, 118, UiKit.Accent.WithAlpha(0.35f), corner: 59).gameObject;
        glow.GetComponent<Image>()!.raycastTarget = false;
        // The glow breathes about the button's middle, not out from its corner.
        glow.GetComponent<RectTransform>()!.SetRect(470, 282, 340, 118, new Vector2(0.5f));
        glow.AddComponent(new Animator { defaultState = "pulse" })
            .AddClip(new AnimationClip("pulse", 1.6f) { loop = true }
                .ScaleKey(0f, 1f).ScaleKey(0.8f, 1.08f, Ease.InOut).ScaleKey(1.6f, 1f, Ease.InOut)
                .AlphaKey(0f, 0.5f).AlphaKey(0.8f, 1f).AlphaKey(1.6f, 0.5f));
        menu.anim.Add(sweep);
        menu.anim.Add(glow);

        UiKit.Button(panel, "PLAY", 490, 292, 300, 98, menu.play_btn_presssed, primary: true, name: "play button");
        UiKit.Button(panel, "GARAGE", 340, 420, 190, 60, menu.open_character_panel, primary: false, name: "garage button");
        UiKit.Button(panel, "SETTINGS", 545, 420, 190, 60, menu.setting_btn_pressed, primary: false, name: "settings button");
        UiKit.Button(panel, "STORE", 750, 420, 190, 60, menu.store_open_header, primary: false, name: "store button");

        var rate = UiKit.Button(panel, rate_us_check.RateUs, 20, 568, 210, 56, () => { }, primary: false, name: "rate us check button");
        rate.gameObject.AddComponent(new rate_us_check());
        var more = UiKit.Button(panel, "MORE GAMES", 685, 568, 210, 56, menu.more_game_pressed, primary: false, name: "more games button");
        more.gameObject.AddComponent(new can_enable());
        var language = UiKit.Button(panel, "LANGUAGE", 245, 568, 210, 56, menu.language_change, primary: false, name: "language button");
        language.gameObject.AddComponent(new can_enable { is_language_changer_button = true });
        UiKit.Button(panel, "PRIVACY", 470, 568, 200, 56, menu.privacy, primary: false, name: "privacy button");
        if (Application.platform == PlatformKind.Android)
            UiKit.Button(panel, "SHARE", 910, 568, 170, 56, menu.share_game, primary: false, name: "share button");
        UiKit.Button(panel, "EXIT", 1100, 568, 160, 56, menu.exit_rate, primary: false, name: "exit button");

        // The bottom row sits above the banner slot; the house ads flank the play buttons.
        HouseAdsLayout.MainMenuColumns(panel, config);
        HouseAdsLayout.BannerSet(panel, 430, 496, config);

        panel.SetActive(false);
        menu.main_menu_panel = panel;
        parts.MainPanel = panel;
    }

    // ---- the maker's own ads ----

    private static void BuildHouseAds(Parts parts, GameConfig config)
    {
        var banner = HouseAdsLayout.BannerSlot(config);
        // The banner slot is kept filled on the screens that lead into a race.
        HouseAdsLayout.Watch(parts.LevelSelection.Panel, banner);
        HouseAdsLayout.Watch(parts.CarSelection.Panel, banner);
        HouseAdsLayout.IconAd(HouseAdsLayout.CardOf(parts.LevelSelection.Panel), 900, 492, config, "level list icon ad");
        // Beside the settings card, whose rows fill it.
        HouseAdsLayout.RotatingPanels(parts.SettingsPanel, 962, 330, 300, config);
    }

    // ---- car selection and upgrades, over the 3D showroom ----

    private static void BuildCarPanels(GameObject canvas, Parts parts, GameObject backdrop)
    {
        var menu = parts.Menu;
        var cars = CarSelectionPanel.Build(canvas, parts.Showroom.Env);
        cars.Panel.AddComponent(new ShowWhileHidden { targets = { backdrop } });
        // Opened over car selection without hiding it, so it comes after it.
        var upgrades = UpgradePanel.Build(canvas);
        cars.Controller.main_menu = parts.MainPanel;
        cars.Controller.upgrade_panel = upgrades.Panel;
        menu.character_Selection = cars.Panel;
        parts.CarSelection = cars;
        parts.Upgrades = upgrades;
    }

    // ---- level selection ----

    private static void BuildLevelSelection(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        var levels = LevelSelectionPanel.Build(canvas, menu.level_btn_pressed, menu.back_of_level_selection_pressed, _ => { });
        menu.level_selection_panel = levels.Panel;
        parts.CarSelection.Controller.level_Selection_Panel = levels.Panel;
        menu.Panel_LevelSelection_Scrol = levels.Strip.gameObject;
        parts.LevelSelection = levels;
    }

    // ---- item store and not-enough-coins panel ----

    private static void BuildStorePanels(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        var store = StorePanel.Build(canvas);
        var nec = NotEnoughCoinsPanel.Build(canvas);
        store.Store.nec_panel = nec.Panel;
        nec.Nec.main_menu_panel = parts.MainPanel;
        nec.Nec.character_Selection_panel = parts.CarSelection.Panel;
        parts.CarSelection.Controller.not_enough_coinobj = nec.Panel;
        parts.Upgrades.SetNotEnoughCoins(nec.Panel);
        menu.store_penel_play = store.Panel;
        menu.nec_panel = nec.Panel;
        parts.Store = store;
        parts.NotEnoughCoins = nec;
    }

    /// <summary>The menu track, on a volume-following source the settings refresh.</summary>
    private static void BuildMusic(Parts parts)
    {
        MusicTracks.Prepare(menu: false, races: true);
        var music = new GameObject("menu music");
        parts.Music = music.AddComponent(new AudioSource { clip = MusicTracks.Menu, loop = true });
        music.AddComponent(new audiopausecsharp { isMusic = true });
        parts.Menu.sound_objs.Add(music);
    }

    // ---- settings and controls ----

    private static void BuildSettingsPanel(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        var (panel, card) = UiKit.Dialog(canvas, "settings panel", 340, 60, 600, 610, "SETTINGS");
        parts.MusicToggle = Toggle(card, "MUSIC", 90, isMusic: true, b => menu.music_clicked(b));
        parts.MusicVolume = SliderRow(card, "music volume", 160);
        var music = parts.MusicVolume.gameObject.AddComponent(new music_value { sen_slider = parts.MusicVolume });
        parts.SoundToggle = Toggle(card, "SOUND", 210, isMusic: false, b => menu.sound_clicked(b));
        parts.SoundVolume = SliderRow(card, "sound volume", 280);
        var sound = parts.SoundVolume.gameObject.AddComponent(new sound_value { sen_slider = parts.SoundVolume });
        // The menu's sources take a move at once. The sliders' own listeners join only when the panel first opens,
        // after this one, so the move is stored here first (storing it twice changes nothing).
        parts.MusicVolume.onValueChanged.AddListener(_ =>
        {
            music.on_slider_change();
            menu.refresh_sound_objs();
        });
        parts.SoundVolume.onValueChanged.AddListener(_ =>
        {
            sound.on_slider_change();
            menu.refresh_sound_objs();
        });
        menu.settings_music_btn.Add(parts.MusicToggle);
        menu.settings_sound_btn.Add(parts.SoundToggle);

        UiKit.Label(card, "STEERING SENSITIVITY", 50, 330, 500, 36, 22, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "sensitivity caption");
        var slider = SliderRow(card, "sensitivity", 376, x: 50, width: 500);
        slider.gameObject.AddComponent(new sensitivity_value { sen_slider = slider });
        parts.Sensitivity = slider;

        GraphicsRow.Build(card, 408);
        UiKit.Button(card, "CONTROLS", 50, 520, 240, 60, menu.Open_Car_controls_Panel, primary: false, name: "controls button");
        UiKit.Button(card, "BACK", 310, 520, 240, 60, menu.back_of_setting_pressed, primary: true, name: "settings back button");
        panel.SetActive(false);
        menu.setting_menu_panel = panel;
        parts.SettingsPanel = panel;
    }

    /// <summary>A 0–1 slider: a track, its fill and a handle. Volume rows sit under their toggle, right of a small caption.</summary>
    private static Slider SliderRow(GameObject card, string name, float y, float x = 300, float width = 250)
    {
        if (x > 50)
            UiKit.Label(card, "VOLUME", 50, y - 10, 220, 40, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: name + " caption");
        var track = UiKit.Panel(card, name + " slider", x, y, width, 20, UiKit.Quiet, corner: 10);
        var fill = UiKit.Panel(track.gameObject, name + " fill", 0, 0, width, 20, UiKit.Accent, corner: 10);
        fill.raycastTarget = false;
        var handle = UiKit.Panel(track.gameObject, name + " handle", 0, -8, 36, 36, UiKit.Gold, corner: 18);
        handle.raycastTarget = false;
        var slider = track.gameObject.AddComponent(new Slider { minValue = 0f, maxValue = 1f, targetGraphic = track });
        slider.fillImage = fill;
        slider.handleRect = handle.GetComponent<RectTransform>();
        return slider;
    }

    /// <summary>
    /// A settings row with an ON/OFF switch: the lit half shows the stored state and a press anywhere on the
    /// switch (click, or Enter while it has focus) flips it. The halves only show the state; the switch takes the press.
    /// </summary>
    private static GameObject Toggle(GameObject card, string caption, float y, bool isMusic, Action<GameObject> clicked)
    {
        UiKit.Label(card, caption, 50, y, 220, 60, 26, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: caption.ToLowerInvariant() + " caption");
        var row = UiKit.Node(card, caption.ToLowerInvariant() + " toggle", 300, y, 250, 60);
        var track = row.AddComponent(new Image { color = UiKit.Quiet, cornerRadius = 30 });
        var toggle = row.AddComponent(new Button
        {
            normalColor = Color.White,
            hoverColor = new Color(1.25f, 1.25f, 1.25f),
            pressedColor = new Color(0.72f, 0.72f, 0.72f),
            focusedColor = new Color(1.15f, 1.15f, 1.15f),
            targetGraphic = track,
        });
        toggle.onClick.AddListener(() => clicked(row));
        var halves = UiKit.Fill(row, "toggle halves");
        halves.AddComponent(new CanvasGroup { blocksRaycasts = false });
        var on = Half(halves, "ON", 4);
        var off = Half(halves, "OFF", 127);
        row.AddComponent(new sprite_switch { ON = on, OFF = off, isMusic = isMusic });
        return row;
    }

    /// <summary>One half of a toggle: lit while interactable (the state it names is the current one), dimmed otherwise.</summary>
    private static GameObject Half(GameObject row, string caption, float x)
    {
        var button = UiKit.Button(row, caption, x, 4, 119, 52, () => { }, primary: true, name: caption.ToLowerInvariant() + " half");
        button.navigable = false;
        button.disabledColor = new Color(0.35f, 0.38f, 0.48f, 0.9f);
        return button.gameObject;
    }

    private static void BuildControlsPanel(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        var (panel, card) = UiKit.Dialog(canvas, "car controls panel", 240, 185, 800, 350, "CONTROLS");
        UiKit.Label(card, "Keyboard and gamepad always work. Pick the on-screen controls:", 20, 70, 760, 36, 20, UiKit.SoftInk, name: "controls hint");
        for (var i = 0; i < ControlLayouts.Count; i++)
        {
            var index = i;
            var x = 40 + i * 185;
            UiKit.Button(card, ControlLayouts[i], x, 150, 165, 64, () => menu.controlsInSettings(index), primary: false, name: "layout " + i);
            var tick = UiKit.Panel(card, "control tick " + i, x + 52, 228, 60, 12, UiKit.Gold, corner: 6).gameObject;
            tick.GetComponent<Image>()!.raycastTarget = false;
            tick.SetActive(false);
            menu.control_Ticks.Add(tick);
        }
        UiKit.Button(card, "BACK", 280, 268, 240, 60, menu.Back_Of_Car_controls_Panel, primary: true, name: "controls back button");
        panel.SetActive(false);
        menu.car_Control_Panel = panel;
        parts.ControlsPanel = panel;
    }

    // ---- languages ----

    /// <summary>The languages offered, by language number, with their own names.</summary>
    public static readonly IReadOnlyList<(int Id, string Name)> Languages = new[]
    {
        (1, "English"), (2, "Español"), (3, "Français"), (4, "Deutsch"), (5, "العربية"),
    };

    private static void BuildLanguagesPanel(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        var (panel, card) = UiKit.Dialog(canvas, "languages panel", 390, 90, 500, 560, "LANGUAGE");
        for (var i = 0; i < Languages.Count; i++)
        {
            var (id, name) = Languages[i];
            // Each language is named in its own script (language 5 reads right to left), so these names are never translated.
            var shown = Language_Changer_Manager.Displayable(id, name);
            UiKit.Button(card, shown, 90, 84 + i * 72, 320, 60, () => menu.language_selection_panel(id), primary: false,
                name: "language " + id.ToString(CultureInfo.InvariantCulture), translate: false);
        }
        UiKit.Button(card, "BACK", 130, 460, 240, 60, menu.back_of_language_pressed, primary: true, name: "languages back button");
        panel.SetActive(false);
        menu.languages_panel = panel;
        parts.LanguagesPanel = panel;
    }

    // ---- leaving the game ----

    private static void BuildRatingPanels(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        menu.want_to_rate = parts.LikeQuestion = RatePrompts.LikeQuestion(canvas, "like the game panel", menu.yes_or_no);
        // Leaving the game: closing the rating panel quits.
        menu.rate_us_panel = parts.RatePanel = RatePrompts.RatingPanel(canvas, null, "QUIT", r => r.close_main_menu_pressed);
    }

    // ---- reward panels (filled by rewarded videos) ----

    /// <summary>A closed dialog that says what a video paid for, with one OK.</summary>
    private static GameObject RewardNotice(GameObject canvas, string name, string title, string text, Action ok)
    {
        var (panel, card) = UiKit.Dialog(canvas, $"{name} panel", 420, 220, 440, 280, title);
        UiKit.Label(card, text, 20, 80, 400, 50, 22, UiKit.SoftInk, name: $"{name} text");
        UiKit.Button(card, "OK", 130, 180, 180, 60, ok, primary: true, name: $"{name} ok button");
        panel.SetActive(false);
        return panel;
    }

    private static void BuildRewardPanels(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        var car = RewardNotice(canvas, "car reward", "CAR UNLOCKED!", "Your new car is waiting in the garage.", menu.Ok_car_reward);
        menu.character_Selection_reward = car;
        parts.CarReward = car;
        foreach (var video in parts.CarSelection.VideoUnlocks)
            video.panel_to_enable_for_reward = car;

        var (coins, coinsCard) = UiKit.Dialog(canvas, "free coins panel", 420, 220, 440, 280, "FREE COINS");
        UiKit.Label(coinsCard, "Coins were added to your balance.", 20, 70, 400, 40, 22, UiKit.SoftInk, name: "free coins text");
        var amount = UiKit.Label(coinsCard, "0", 20, 112, 400, 56, 44, UiKit.Gold, bold: true, name: "free coins amount", translate: false);
        UiKit.Button(coinsCard, "CLOSE", 130, 180, 180, 60, menu.open_not_enoghu, primary: true, name: "free coins close button");
        coins.SetActive(false);
        menu.coinsrewardpanel = coins;
        parts.CoinsReward = coins;
        if (parts.NotEnoughCoins.Nec.free_coins_video is { } freeCoins)
        {
            freeCoins.panel_to_enable_for_reward = coins;
            freeCoins.coins_text = amount;
        }
        // A level unlocked by a video closes the list for a word on the new level; OK brings the list back with it open,
        // under the level list's banner that is still up.
        var level = RewardNotice(canvas, "level reward", "LEVEL UNLOCKED!", "The next level is open on the list.", menu.open_level_panel);
        menu.level_selection_panel_reward = level;
        parts.LevelReward = level;
        foreach (var unlock in parts.LevelSelection.UnlockButtons)
        {
            if (unlock?.GetComponent<reward_video_interface>() is { } video)
            {
                video.level_Selection_panel = parts.LevelSelection.Panel;
                video.panel_to_enable_for_reward = level;
            }
        }
    }

    /// <summary>
    /// A badge on the main panel for players past the fifth level, opening a card on how the rewards grow; the
    /// card covers the panel it was opened over and returns to it.
    /// </summary>
    private static void BuildProDriverPanel(GameObject canvas, Parts parts)
    {
        var menu = parts.Menu;
        var (panel, card) = UiKit.Dialog(canvas, "pro driver panel", 420, 220, 440, 280, ProDriver);
        UiKit.Label(card, "First clears pay 200 coins × level; replays pay 2 × level + 55.", 20, 80, 400, 80, 22, UiKit.SoftInk, name: "pro driver text");
        panel.SetActive(false);
        var reward = panel.AddComponent(new NitroLaps.Game.Hud.reward_coins
        {
            main_menu_panel = parts.MainPanel,
            setting_menu_panel = parts.SettingsPanel,
            level_selection_panel = menu.level_selection_panel,
            character_Selection = parts.CarSelection.Panel,
            nec_panel = menu.nec_panel,
        });
        UiKit.Button(card, "OK", 130, 180, 180, 60, reward.ok_pressed, primary: true, name: "pro driver ok button");
        var badge = UiKit.Button(parts.MainPanel, ProDriver, 20, 20, 240, 56, () => panel.SetActive(true), primary: false, name: "pro driver button");
        badge.gameObject.AddComponent(new NitroLaps.Game.Hud.level_complete_check());
    }

    private const string ProDriver = "PRO DRIVER";
}
