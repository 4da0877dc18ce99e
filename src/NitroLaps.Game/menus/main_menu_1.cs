/*
 * Drives the menu scene by switching panel objects on and off and passing side effects to other
 * classes. OnEnable prepares the stored values and picks the first panel. After that each
 * navigation method hides the panel it leaves, shows the next one and, in many cases, asks for a
 * banner through ads_obj. Choosing a level stores its number in GameManager and hands over to the
 * loading panel, whose loading_text loads the race scene. Panel references may be null, in which
 * case that step is skipped and the rest still runs.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The main menu's controller: switches the menu panels, asks for each moment's banner and interstitial, keeps
/// the settings in the store, runs the leave-the-game flow with its rating question and opens the outside links.
/// </summary>
public class main_menu_1 : Behaviour
{
    /// <summary>
    /// World position of the level-selection scroller, recorded again on each enabling, so it is
    /// the position at that moment rather than a fixed layout value.
    /// </summary>
    public Vector3 Panel_Scroll_OriginalPos;
    public GameObject? Panel_LevelSelection_Scrol;

    /// <summary>Objects whose volume appliers re-read the stored volumes after a toggle.</summary>
    public List<GameObject> sound_objs = new();

    private static readonly HostSlot<int> MissionNo = new(() => 0);

    /// <summary>Selected mission for level selection; always 0.</summary>
    public static int mission_no { get => MissionNo.Value; set => MissionNo.Value = value; }

    public GameObject? car_Control_Panel;

    /// <summary>One tick per touch-control layout, indexed by layout number.</summary>
    public List<GameObject?> control_Ticks = new();

    public GameObject? level_selection_panel, setting_menu_panel, main_menu_panel, character_Selection, rate_us_panel,
        want_to_rate, adv_panel, store_penel_play, nec_panel, loading_panel, languages_panel,
        level_selection_panel_reward, coinsrewardpanel, character_Selection_reward;

    public List<GameObject> settings_music_btn = new(), settings_sound_btn = new();

    public int level_no;
    /// <summary>
    /// The initial 1 lasts only until OnEnable replaces it with the stored count.
    /// </summary>
    public int levels_unlocked = 1;
    public GameObject? ads_obj;

    /// <summary>Decorative animated objects of the main panel.</summary>
    public List<GameObject> anim = new();

    /// <summary>
    /// Last results of the two volume toggles. Both start false and are not read from the store
    /// here, so they say nothing about the stored volumes until a toggle is pressed.
    /// </summary>
    public bool isMusicMute, isSoundMute;

    /// <summary>The like-the-game question has been shown in this visit.</summary>
    public bool once;

    protected override void Awake()
    {
        // The menu has no 2D physics world whose gravity could be zeroed; only the race end flag needs clearing.
        game_data.is_game_end = false;
    }

    /// <summary>
    /// Opens level selection if make_character_selection was set, otherwise the main panel. Runs on
    /// every enabling, so the defaults it writes are guarded by key checks to leave the player's
    /// earlier choices alone.
    /// </summary>
    protected override void OnEnable()
    {
        if (Panel_LevelSelection_Scrol is not null)
            Panel_Scroll_OriginalPos = Panel_LevelSelection_Scrol.transform.position;
        // Comes before the counters refresh and before levels_unlocked is read below, so both work
        // from the prepared store.
        PlayerData.CreateMissing(PlayerData.MainMenuFirstRun);
        CounterDisplays.RefreshAll();
        // Replaced only when the search finds something, so a reference already held survives a
        // failed search.
        if (GameObject.FindWithTag(Tags.ads_obj) is { } ads)
            ads_obj = ads;
        // Default answer 1 makes exit_rate open the rating panel. The key check keeps a 0 stored
        // by yes_or_no, which makes exit_rate quit directly.
        if (!Settings.HasKey(PlayerData.yes_no_rate_us))
            Settings.SetInt(PlayerData.yes_no_rate_us, 1);
        Settings.SetString(PlayerData.like_game, "yes");
        levels_unlocked = Settings.GetInt(PlayerData.levels_unlocked);

        if (GameManager1.make_character_selection)
        {
            // The request is good for one opening: cleared here, it lets the next enabling show
            // the main panel again. Despite its name, the flag leads to level selection.
            GameManager1.make_character_selection = false;
            main_menu_panel?.SetActive(false);
            level_selection_panel?.SetActive(true);
            Show_Banner(BANNERTYPE.LevelSelectionBanner);
        }
        else
        {
            // Language 1 is stored as the default unless the stored country is "Pakistan" and
            // ignore_country is false. In that one case the key stays missing; a language already
            // chosen is kept in every case.
            var countryAllowsDefault = Settings.GetString(PlayerData.which_country) != "Pakistan" || preloadingscene.ignore_country;
            if (countryAllowsDefault && !Settings.HasKey(PlayerData.language_selected))
                Settings.SetInt(PlayerData.language_selected, 1);
            languages_panel?.SetActive(false);
            main_menu_panel?.SetActive(true);
            Hide_Banner();
        }

        // A desktop window neither sleeps nor rotates; the phone's keep-awake and landscape lock have nothing to do here.
        CounterDisplays.RefreshAll();
    }

    // ---- main panel ----

    public void play_btn_presssed()
    {
        main_menu_panel?.SetActive(false);
        character_Selection?.SetActive(true);
        Show_Banner(BANNERTYPE.SimpleBanner);
        HideAnim();
    }

    public void open_character_panel()
    {
        main_menu_panel?.SetActive(false);
        character_Selection?.SetActive(true);
        Show_Banner(BANNERTYPE.SimpleBanner);
    }

    /// <summary>
    /// Returns from the reward panel to level selection. Both calls are harmless if the panels are
    /// already in that state.
    /// </summary>
    public void open_level_panel()
    {
        level_selection_panel?.SetActive(true);
        level_selection_panel_reward?.SetActive(false);
    }

    public void Ok_car_reward()
    {
        character_Selection_reward?.SetActive(false);
        character_Selection?.SetActive(true);
        Show_Banner(BANNERTYPE.SimpleBanner);
    }

    /// <summary>
    /// Only closes the coins reward panel; despite the name, nothing is opened.
    /// </summary>
    public void open_not_enoghu() => coinsrewardpanel?.SetActive(false);

    // ---- settings ----

    public void setting_btn_pressed()
    {
        main_menu_panel?.SetActive(false);
        setting_menu_panel?.SetActive(true);
        Show_Banner(BANNERTYPE.SimpleBanner);
        show_ad_with_date_checker(INTERSTITIALTYPE.SettingsInterstitial);
        HideAnim();
    }

    public void back_of_setting_pressed()
    {
        Hide_Banner();
        setting_menu_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
    }

    public void Open_Car_controls_Panel()
    {
        // The ticks are set from the stored layout before the panel shows, so it opens with the
        // current choice marked.
        ShowTick(Settings.GetInt(PlayerData.control_type));
        setting_menu_panel?.SetActive(false);
        car_Control_Panel?.SetActive(true);
    }

    public void Back_Of_Car_controls_Panel()
    {
        car_Control_Panel?.SetActive(false);
        setting_menu_panel?.SetActive(true);
    }

    /// <summary>
    /// The choice goes to three places: the ticks, GameManager for the running game, and the store,
    /// from which Open_Car_controls_Panel reads it next time. With three ticks, index 2 lights only
    /// the last.
    /// </summary>
    public void controlsInSettings(int index)
    {
        ShowTick(index);
        GameManager.car_control_type = index;
        Settings.SetInt(PlayerData.control_type, index);
    }

    public void music_clicked(GameObject button)
    {
        // The flip must come before ReapplyVolumes, because the appliers re-read the stored
        // volumes. The pressed button then gets its own message to swap its picture; sound_clicked
        // uses a different message for that.
        isMusicMute = VolumeToggle.FlipMusic();
        ReapplyVolumes();
        button.SendMessage(Messages.sprite_swap);
    }

    public void sound_clicked(GameObject button)
    {
        isSoundMute = VolumeToggle.FlipSound();
        ReapplyVolumes();
        button.SendMessage(Messages.sprite_swap2);
    }

    // ---- languages ----

    public void language_change()
    {
        languages_panel?.SetActive(true);
        main_menu_panel?.SetActive(false);
        Show_Banner(BANNERTYPE.SimpleBanner);
    }

    public void language_selection_panel(int lang_id)
    {
        // Stored before the manager is notified, so whatever reacts to the change can already read
        // the new id. Without a manager the choice is still kept.
        Settings.SetInt(PlayerData.language_selected, lang_id);
        Language_Changer_Manager.Instance?.language_has_been_changed();
        // Re-showing the main panel makes its labels translate themselves again.
        main_menu_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Hide_Banner();
    }

    /// <summary>The language panel's back button: the main panel is beneath it.</summary>
    public void back_of_language_pressed()
    {
        languages_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
    }

    // ---- level selection and the race ----

    public void level_btn_pressed(int level_no_pressed)
    {
        level_no = level_no_pressed;
        // The static copy is what carries the level beyond this menu, so it has to be set before
        // play_game starts the load.
        GameManager.level_no = level_no_pressed;
        level_selection_panel?.SetActive(false);
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        play_game();
    }

    public void play_game()
    {
        // Shown before the message is sent: loading_text clears its loaded flag in OnEnable, and
        // its loading loop runs only while that flag is false.
        loading_panel?.SetActive(true);
        // "1" is the scene name given to loading_text.start_loading, the same for every level; the
        // chosen level is in GameManager.level_no.
        loading_panel?.SendMessage(Messages.start_loading, "1");
    }

    public void back_of_level_selection_pressed()
    {
        adv_panel?.SetActive(true);
        level_selection_panel?.SetActive(false);
        Show_Banner(BANNERTYPE.SimpleBanner);
        character_Selection?.SetActive(true);
    }

    // ---- store panels ----

    public void store_open() => OpenOver(store_penel_play, Tags.store, main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection, nec_panel);

    public void store_open_header() => store_open();

    public void nec_open() => OpenOver(nec_panel, Tags.nec, main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection, store_penel_play);

    /// <summary>
    /// Shows a store panel over whichever panels are showing, telling it (by tag) each panel it covered so its
    /// back button can bring that panel back.
    /// </summary>
    private static void OpenOver(GameObject? panel, string tag, params GameObject?[] covered)
    {
        panel?.SetActive(true);
        foreach (var under in covered)
        {
            // Panels that are already off are skipped, so they are neither reported nor brought
            // back later.
            if (under is null || !under.activeSelf)
                continue;
            // Sent once per covered panel, in argument order. A receiver that keeps a single
            // reference, as nec_selection does, ends up with the last one: if the main panel and
            // character_Selection are both showing, it remembers character_Selection.
            GameObject.FindWithTag(tag)?.SendMessage(Messages.set_prev_panel, under);
            under.SetActive(false);
        }
    }

    // ---- leaving the game ----

    public void exit() => rate_us_panel?.SetActive(true);

    public void show_pop_up() => exit();

    /// <summary>
    /// Decides by the stored answer: 1 opens the rating panel, 0 quits, and -1 asks the
    /// want_to_rate question the first time. If the answer is still -1 at the next call, once is
    /// already true and the game quits instead of asking again.
    /// </summary>
    public void exit_rate()
    {
        Show_Banner(BANNERTYPE.SimpleBanner);
        show_ad_with_date_checker(INTERSTITIALTYPE.ExitInterstitial);
        var answer = Settings.GetInt(PlayerData.yes_no_rate_us);
        if (!once && answer == -1)
        {
            want_to_rate?.SetActive(true);
            once = true;
            return;
        }
        if (answer == 1)
            rate_us_panel?.SetActive(true);
        else
            quit();
    }

    /// <summary>
    /// Stores the reply, so later exits skip the question: 1 goes on to the rating panel, 0 quits
    /// now. The stored 0 also turns the rate_us_check button into "MORE GAMES". Other values change
    /// nothing and leave the question open.
    /// </summary>
    public void yes_or_no(int temp)
    {
        switch (temp)
        {
            case 1:
                want_to_rate?.SetActive(false);
                Settings.SetInt(PlayerData.yes_no_rate_us, 1);
                rate_us_panel?.SetActive(true);
                break;
            case 0:
                want_to_rate?.SetActive(false);
                Settings.SetInt(PlayerData.yes_no_rate_us, 0);
                quit();
                break;
        }
    }

    public void quit() => Application.Quit();

    // ---- outside links ----

    public void rate_us_btn_pressed()
    {
        // Records the press itself; whether a rating was given is not known here.
        Settings.SetInt(PlayerData.rate_us_pressed, 1);
        links.Open(links.rate_us_link);
    }

    public void more_game_pressed() => links.Open(links.more_games_link);

    public void open_more_games1() => links.Open(links.more_games_link1);

    public void privacy() => links.Open(links.privacy_link);

    public void share_game() => Share.share_game();

    // ---- advertising ----

    public void Show_Banner(BANNERTYPE type) => AdRequests.ShowBanner(ads_obj, type);

    public void Hide_Banner() => AdRequests.HideBanner(ads_obj);

    public void show_ad_with_date_checker(INTERSTITIALTYPE type) => AdRequests.ShowInterstitial(ads_obj, type, true);

    public void show_ad_without_date_checker(INTERSTITIALTYPE type) => AdRequests.ShowInterstitial(ads_obj, type, false);

    /// <summary>
    /// Lights the tick at index and clears the others. An index outside the list clears them all,
    /// and null entries are skipped.
    /// </summary>
    private void ShowTick(int index)
    {
        for (var i = 0; i < control_Ticks.Count; i++)
            control_Ticks[i]?.SetActive(i == index);
    }

    private void HideAnim()
    {
        foreach (var o in anim)
            o.SetActive(false);
    }

    /// <summary>The settings' volume sliders call this after each move, so the menu's sources follow at once.</summary>
    public void refresh_sound_objs() => ReapplyVolumes();

    /// <summary>
    /// Makes every applier on each listed object read its volume again, since one object may carry
    /// several. Entries must not be null, unlike those of control_Ticks.
    /// </summary>
    private void ReapplyVolumes()
    {
        foreach (var o in sound_objs)
        {
            foreach (var applier in o.GetComponents<audiopausecsharp>())
                applier.update_value();
        }
    }
}
