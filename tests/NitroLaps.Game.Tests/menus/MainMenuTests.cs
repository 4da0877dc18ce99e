/*
 * Drives the built main menu through its buttons, keys and controller methods, and checks the
 * panels shown, the values stored and the calls made to the ads host. MenuTest supplies the built
 * Menu, its Controller, the recorded Ads and Press, which finds a button by its visible caption.
 * Stored values and static flags are normally set before BuildMenu, because the menu reads them
 * when it is first shown. Ads.Calls is cleared before a press when a test compares the whole list,
 * as building the menu can already have added calls.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Tests.Menus;

public class MainMenuShowingTests : MenuTest
{
    [Fact]
    public void A_menu_reached_without_the_startup_scene_creates_its_first_run_keys()
    {
        BuildMenu();
        // Runs through the same table the game uses, so a key added there is covered without a
        // change here. Floats are read with GetFloat and the rest as whole numbers, and the key is
        // passed as the failure message to name the missing one.
        foreach (var (key, value) in PlayerData.MainMenuFirstRun)
        {
            Assert.True(Store.HasKey(key), key);
            if (value is float f)
                Assert.Equal(f, Store.GetFloat(key));
            else
                Assert.Equal(value, Store.GetInt(key));
        }
        Assert.Equal(1, Store.GetInt("yes_no_rate_us"));
        Assert.Equal("yes", Store.GetString("like_game"));
        Assert.Equal(1, Store.GetInt("language_selected"));
        Assert.True(Shown(Menu.MainPanel));
        Assert.Equal("10", CoinLabel());
    }

    /// <summary>
    /// First-run values are written only where a key is missing. The answer -1 differs from the
    /// first-run 1, so a menu that overwrote it would be caught.
    /// </summary>
    [Fact]
    public void Existing_values_are_kept_and_the_rating_answer_is_not_reset()
    {
        Store.SetInt("total_coins", 4321);
        Store.SetInt("yes_no_rate_us", -1);
        Store.SetInt("levels_unlocked", 7);
        BuildMenu();
        Assert.Equal(-1, Store.GetInt("yes_no_rate_us"));
        Assert.Equal(7, Controller.levels_unlocked);
        Assert.Equal("4321", CoinLabel());
    }

    [Theory]
    [InlineData("", false, false, 1)]          // first run before the country is known
    [InlineData("Germany", false, false, 1)]
    [InlineData("Pakistan", false, false, 0)]  // left for the player to choose
    [InlineData("Pakistan", true, false, 1)]   // country ignored (testing mode)
    [InlineData("Germany", false, true, 3)]    // a choice is never overwritten
    public void The_language_defaults_to_1_unless_the_country_asks_the_player(string country, bool ignore, bool chosen, int expected)
    {
        Store.SetString("which_country", country);
        if (chosen)
            Store.SetInt("language_selected", 3);
        preloadingscene.ignore_country = ignore;
        BuildMenu();
        Assert.Equal(expected, Store.GetInt("language_selected"));
        // GetInt also gives 0 for a missing key, so the value alone cannot show that nothing was
        // written. For Pakistan the key has to be absent, which leaves the choice open for the
        // player.
        Assert.Equal(expected != 0 || chosen, Store.HasKey("language_selected"));
    }

    /// <summary>
    /// The request to open level selection is used up by the first showing that acts on it. The
    /// canvas is switched off and on to imitate a return to the menu: the first return opens the
    /// levels and clears the flag, the second shows the main panel again.
    /// </summary>
    [Fact]
    public void Coming_back_from_the_results_next_button_opens_level_selection_once()
    {
        GameObject levels = null!;
        GameManager1.make_character_selection = true;
        BuildMenu(before: () => levels = new GameObject("level selection stand-in"));
        Controller.level_selection_panel = levels;
        // The flag was read when the menu was first shown, before the stand-in was wired; show it again as a return.
        GameManager1.make_character_selection = true;
        levels.SetActive(false);
        Ads.Calls.Clear();
        Menu.Canvas.SetActive(false);
        Menu.Canvas.SetActive(true);
        Step();
        Assert.True(Shown(levels));
        Assert.False(Shown(Menu.MainPanel));
        Assert.Contains("ShowBanner LevelSelectionBanner", Ads.Calls);
        Assert.False(GameManager1.make_character_selection);

        levels.SetActive(false);
        Menu.Canvas.SetActive(false);
        Menu.Canvas.SetActive(true);
        Step();
        Assert.True(Shown(Menu.MainPanel));
    }

    /// <summary>
    /// Builds the scene directly instead of through BuildMenu, so no ads host exists. Opening the
    /// settings, which otherwise asks for a banner and an interstitial, must then do nothing more
    /// than show its panel.
    /// </summary>
    [Fact]
    public void Without_an_ads_host_the_menu_works_and_asks_nothing()
    {
        Build(scene => Menu = NitroLaps.Game.Scenes.MainMenuScene.Build(scene, NitroLaps.Game.Content.GameConfig.BuiltIn()));
        Step();
        Press("SETTINGS");
        Assert.True(Shown(Menu.SettingsPanel));
        Assert.Null(Controller.ads_obj);
        AssertNoComponentErrors();
    }

    private string CoinLabel() =>
        Menu.MainPanel.GetComponentsInChildren<Text>().Single(t => t.gameObject.name == "coins").text;
}

public class SettingsTests : MenuTest
{
    /// <summary>
    /// The exact lists check the order as well as the calls: the banner comes before the
    /// interstitial, and going back only hides the banner. The objects in anim have to be inactive
    /// while the settings cover the main panel.
    /// </summary>
    [Fact]
    public void Settings_open_with_their_banner_and_interstitial_and_back_returns_to_the_main_panel()
    {
        BuildMenu();
        Ads.Calls.Clear();
        Press("SETTINGS");
        Assert.True(Shown(Menu.SettingsPanel));
        Assert.False(Shown(Menu.MainPanel));
        Assert.Equal(new[] { "ShowBanner SimpleBanner", "ShowInterstitial SettingsInterstitial True" }, Ads.Calls);
        Assert.All(Controller.anim, a => Assert.False(a.activeSelf));
        Ads.Calls.Clear();
        Press("BACK");
        Assert.True(Shown(Menu.MainPanel));
        Assert.False(Shown(Menu.SettingsPanel));
        Assert.Equal(new[] { "HideBanner" }, Ads.Calls);
    }

    /// <summary>
    /// A press turns any volume above 0 into 0, and 0 into 1. From 0.5 the first press gives 0 and
    /// the second gives 1, so the slider's old value is not restored. isMusicMute and the static
    /// volume have to follow the store, and the sound volume must stay untouched.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]  // a slider's half volume counts as on
    [InlineData(0f, 1f)]    // stored off: the first press turns it on, as the switch shows it off
    public void A_music_press_flips_the_stored_state_and_the_second_puts_it_back(float stored, float afterFirst)
    {
        Store.SetFloat("music_value", stored);
        BuildMenu();
        Controller.music_clicked(Menu.MusicToggle);
        Assert.Equal(afterFirst, Store.GetFloat("music_value"));
        Assert.Equal(afterFirst, GameManager1.music_volume);
        Assert.Equal(afterFirst == 0f, Controller.isMusicMute);
        Controller.music_clicked(Menu.MusicToggle);
        Assert.Equal(afterFirst == 0f ? 1f : 0f, Store.GetFloat("music_value"));
        Assert.Equal(1f, Store.GetFloat("sound_value"));
    }

    /// <summary>
    /// The interactable half is the one that shows the current state. Music keeps its first-run
    /// volume of 1 and sound is stored as 0, so the two switches start in opposite states and a
    /// mix-up between them would show.
    /// </summary>
    [Fact]
    public void The_toggles_light_the_half_matching_the_stored_volume()
    {
        Store.SetFloat("sound_value", 0f);
        BuildMenu();
        Press("SETTINGS");
        Step();
        Assert.True(Half(Menu.MusicToggle, "on half").interactable);
        Assert.False(Half(Menu.MusicToggle, "off half").interactable);
        Assert.False(Half(Menu.SoundToggle, "on half").interactable);
        Assert.True(Half(Menu.SoundToggle, "off half").interactable);

        Controller.music_clicked(Menu.MusicToggle);
        Assert.False(Half(Menu.MusicToggle, "on half").interactable);
        Assert.True(Half(Menu.MusicToggle, "off half").interactable);

        // Sound was off; the first press turns it on.
        Controller.sound_clicked(Menu.SoundToggle);
        Assert.True(Half(Menu.SoundToggle, "on half").interactable);
        Assert.Equal(1f, Store.GetFloat("sound_value"));
        Assert.Equal(1f, GameManager1.sound_volume);
    }

    /// <summary>
    /// The switch is a Button that contains the two halves, and only one half is interactable at a
    /// time. A click on the lit half and Enter on the focused switch must both flip it exactly
    /// once; if the half and the switch both handled the click, the value would end where it began.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 1f, 0f)]
    [InlineData(false, 0f, 1f)]
    public void A_click_anywhere_on_a_switch_or_enter_on_it_flips_it_and_the_lit_half_follows(bool byKeyboard, float stored, float after)
    {
        Store.SetFloat("music_value", stored);
        BuildMenu();
        Press("SETTINGS");
        Step();
        var toggle = Menu.MusicToggle.GetComponent<Button>()!;
        if (byKeyboard)
        {
            Engine.UI.Focus(toggle);
            Tap(Key.Enter);
        }
        else
        {
            // The half that shows the state, not the other one: either flips it.
            var lit = Half(Menu.MusicToggle, stored > 0f ? "on half" : "off half");
            Click(lit.GetComponent<RectTransform>()!.rect.Center);
        }
        Assert.Equal(after, Store.GetFloat("music_value"));
        Assert.Equal(after > 0f, Half(Menu.MusicToggle, "on half").interactable);
        Assert.Equal(after == 0f, Half(Menu.MusicToggle, "off half").interactable);
    }

    /// <summary>
    /// The controller reaches playing sounds only through sound_objs, so the music object is added
    /// to that list by hand. Each press has to set both mute and volume on the source at once,
    /// without waiting for another step.
    /// </summary>
    [Fact]
    public void A_toggle_reapplies_the_volume_to_the_listed_sound_objects()
    {
        BuildMenu();
        var music = new GameObject("menu music");
        var source = music.AddComponent(new NitroLaps.Engine.Audio.AudioSource());
        music.AddComponent(new audiopausecsharp { isMusic = true });
        Step();
        Controller.sound_objs.Add(music);
        Assert.False(source.mute);
        Controller.music_clicked(Menu.MusicToggle);
        Assert.True(source.mute);
        Assert.Equal(0f, source.volume);
        Controller.music_clicked(Menu.MusicToggle);
        Assert.False(source.mute);
        Assert.Equal(1f, source.volume);
    }

    /// <summary>
    /// Values below 0.1 are raised to 0.1, so 0.05 is stored as 0.1 while 0.7 passes unchanged. The
    /// slider is checked too, because the handle has to move to the stored value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(1f, 1f)]
    public void The_sensitivity_slider_stores_its_value_clamped(float dragged, float stored)
    {
        BuildMenu();
        Press("SETTINGS");
        Menu.Sensitivity.value = dragged;
        Assert.Equal(stored, Store.GetFloat("sen_value"), 4);
        Assert.Equal(stored, Menu.Sensitivity.value, 4);
    }

    /// <summary>
    /// The value is stored after the menu is built, so the slider can only show 0.8 if opening the
    /// settings reads the store again. Setting the slider must not write a different value back.
    /// </summary>
    [Fact]
    public void The_slider_shows_the_stored_sensitivity_and_creates_it_when_missing()
    {
        BuildMenu();
        Store.SetFloat("sen_value", 0.8f);
        Press("SETTINGS");
        Assert.Equal(0.8f, Menu.Sensitivity.value, 4);
        Assert.Equal(0.8f, Store.GetFloat("sen_value"), 4);
    }

    /// <summary>
    /// Layout 0 is the stored first-run choice, so its row checks that picking the current layout
    /// again keeps its tick. The loop looks at all four ticks, since moving one means clearing the
    /// previous one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void Choosing_a_control_layout_stores_it_and_moves_the_tick(int layout)
    {
        BuildMenu();
        Press("SETTINGS");
        Press("CONTROLS");
        Assert.True(Shown(Menu.ControlsPanel));
        Assert.True(Controller.control_Ticks[0]!.activeSelf);  // the stored first-run layout
        Press(NitroLaps.Game.Scenes.MainMenuScene.ControlLayouts[layout]);
        Assert.Equal(layout, Store.GetInt("control_type"));
        Assert.Equal(layout, GameManager.car_control_type);
        for (var i = 0; i < 4; i++)
            Assert.Equal(i == layout, Controller.control_Ticks[i]!.activeSelf);
        Press("BACK");
        Assert.True(Shown(Menu.SettingsPanel));

        // Opening the panel again shows the stored layout's tick.
        Press("CONTROLS");
        Assert.True(Controller.control_Ticks[layout]!.activeSelf);
    }

    /// <summary>
    /// Single fails if a switch has no half of that name or more than one, so a changed scene is
    /// noticed here.
    /// </summary>
    private static Button Half(GameObject toggle, string name) =>
        toggle.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == name);
}

public class LeavingTests : MenuTest
{
    /// <summary>
    /// The stored answer -1 means that the question is still open. It is not answered here, so the
    /// second exit_rate quits because the question was already asked during this visit, not because
    /// an answer was stored.
    /// </summary>
    [Fact]
    public void A_player_not_yet_asked_gets_the_question_once_and_the_second_press_quits()
    {
        Store.SetInt("yes_no_rate_us", -1);
        BuildMenu();
        Ads.Calls.Clear();
        Press("EXIT");
        Assert.True(Shown(Menu.LikeQuestion));
        Assert.False(Engine.Application.QuitRequested);
        Assert.Equal(new[] { "ShowBanner SimpleBanner", "ShowInterstitial ExitInterstitial True" }, Ads.Calls);
        Controller.exit_rate();
        Assert.True(Engine.Application.QuitRequested);
    }

    /// <summary>
    /// An answer of 1 leads to the rating panel and 0 quits at once; in both cases the question
    /// must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    public void An_answered_question_shows_the_rating_panel_or_quits(int answer, bool rating, bool quits)
    {
        Store.SetInt("yes_no_rate_us", answer);
        BuildMenu();
        Press("EXIT");
        Assert.False(Shown(Menu.LikeQuestion));
        Assert.Equal(rating, Shown(Menu.RatePanel));
        Assert.Equal(quits, Engine.Application.QuitRequested);
    }

    /// <summary>
    /// Answering continues the leaving that EXIT began: YES stores 1 and goes on to the rating
    /// panel, NO stores 0 and quits without another press.
    /// </summary>
    [Theory]
    [InlineData("YES", 1, true, false)]
    [InlineData("NO", 0, false, true)]
    public void Answering_the_question_stores_the_answer(string button, int stored, bool rating, bool quits)
    {
        Store.SetInt("yes_no_rate_us", -1);
        BuildMenu();
        Press("EXIT");
        Press(button);
        Assert.False(Shown(Menu.LikeQuestion));
        Assert.Equal(stored, Store.GetInt("yes_no_rate_us"));
        Assert.Equal(rating, Shown(Menu.RatePanel));
        Assert.Equal(quits, Engine.Application.QuitRequested);
    }

    /// <summary>
    /// Only 0 and 1 count as answers. Even -1, which equals the stored value, must leave the
    /// question open and the store as it was.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_other_answer_does_nothing(int answer)
    {
        Store.SetInt("yes_no_rate_us", -1);
        BuildMenu();
        Press("EXIT");
        Controller.yes_or_no(answer);
        Assert.True(Shown(Menu.LikeQuestion));
        Assert.Equal(-1, Store.GetInt("yes_no_rate_us"));
    }

    /// <summary>
    /// After RATE the stored answer is still 1, so the second EXIT shows the rating panel again and
    /// gives QUIT something to close. The recorded link must be the only one, and rating from here
    /// leaves rate_us_pressed at 0, unlike rating in a race.
    /// </summary>
    [Fact]
    public void The_rating_panel_on_leaving_rates_or_quits()
    {
        Store.SetInt("yes_no_rate_us", 1);
        BuildMenu();
        Press("EXIT");
        Assert.True(rate_us_panel.is_rate_us);
        Press("RATE");
        Assert.Equal("https://play.google.com/store/apps/details?id=com.nitrolaps.game", Assert.Single(OpenedLinks).AbsoluteUri);
        Assert.False(Shown(Menu.RatePanel));
        Assert.False(rate_us_panel.is_rate_us);
        Assert.Equal(0, Store.GetInt("rate_us_pressed"));

        Press("EXIT");
        Press("QUIT");
        Assert.True(Engine.Application.QuitRequested);
    }
}

/// <summary>
/// Engine.UI.Press reports whether a button with the given caption could be pressed, so it serves
/// here to prove that a caption is gone or a button unavailable, where the Press helper is used for
/// steps that have to work.
/// </summary>
public class LanguagePanelTests : MenuTest
{
    [Fact]
    public void Picking_a_language_stores_it_and_keeps_the_panel_open()
    {
        BuildMenu();
        Ads.Calls.Clear();
        Press("LANGUAGE");
        Assert.True(Shown(Menu.LanguagesPanel));
        Assert.Equal(new[] { "ShowBanner SimpleBanner" }, Ads.Calls);
        Press("Deutsch");
        Assert.Equal(4, Store.GetInt("language_selected"));
        Assert.True(Shown(Menu.LanguagesPanel));
        Assert.Contains("HideBanner", Ads.Calls);
        // The panel itself follows the new language at once, and so does the main panel behind it.
        Assert.False(Engine.UI.Press("BACK"));
        // From here the buttons answer only to their German captions, because Press searches by
        // the text on the screen.
        Press("ZURÜCK");
        Assert.True(Shown(Menu.MainPanel));
        Assert.False(Shown(Menu.LanguagesPanel));
        Assert.True(Engine.UI.Press("SPIELEN"));
    }

    /// <summary>
    /// The flag is static and read while the menu is being built, so the menu is built a second
    /// time after the change. LANGUAGE is pressed while the flag is off, which shows that it does
    /// not depend on it.
    /// </summary>
    [Fact]
    public void Release_gated_buttons_wait_for_the_release_flag_but_the_language_button_does_not()
    {
        read_date.dev_release = false;
        BuildMenu();
        Assert.False(Engine.UI.Press("MORE GAMES"));
        Assert.True(Engine.UI.Press("LANGUAGE"));

        read_date.dev_release = true;
        BuildMenu();
        Assert.True(Engine.UI.Press("MORE GAMES"));
        Assert.Equal("https://play.google.com/store/apps/developer?id=Nitro+Laps+Studio", Assert.Single(OpenedLinks).AbsoluteUri);
    }
}

public class PlayFlowTests : MenuTest
{
    [Fact]
    public void A_level_button_stores_the_level_and_loads_the_race_through_the_loading_panel()
    {
        // The race scene is registered under the name the loading panel asks for; an empty object
        // is enough, as only the change of scene is checked.
        Engine.Scenes.Register("1", _ => new GameObject("race stand-in"));
        BuildMenu();
        Ads.Calls.Clear();
        Controller.level_btn_pressed(7);
        Assert.Equal(7, GameManager.level_no);
        Assert.Equal(7, Controller.level_no);
        Assert.Contains("ShowBanner LevelLoadBanner", Ads.Calls);
        Assert.True(Shown(Menu.Loading.gameObject));
        // Loading takes a number of steps, so the host is stepped until the scene changes, with
        // 600 as the limit that turns a hang into a failure.
        Assert.True(Host.StepUntil(() => Engine.Scenes.Active.Name == "1", 600), "the race scene never came");
    }

    /// <summary>
    /// Both panels are active when the store opens, so both have to be handed over, main panel
    /// first, before they are hidden. The store needs them to know what to show again when it
    /// closes.
    /// </summary>
    [Fact]
    public void Opening_the_store_hands_it_each_covered_panel_and_hides_them()
    {
        GameObject store = null!;
        PanelRecorder recorder = null!;
        BuildMenu(before: () =>
        {
            store = new GameObject("store stand-in") { tag = "store" };
            recorder = store.AddComponent(new PanelRecorder());
        });
        Controller.store_penel_play = store;
        store.SetActive(false);
        Menu.SettingsPanel.SetActive(true);
        Controller.store_open();
        Assert.True(store.activeSelf);
        Assert.Equal(new[] { Menu.MainPanel, Menu.SettingsPanel }, recorder.Panels);
        Assert.False(Menu.MainPanel.activeSelf);
        Assert.False(Menu.SettingsPanel.activeSelf);
    }

    /// <summary>
    /// The platform is changed after the menu is built, so share_game has to read it at the press.
    /// On Desktop the sheet is present but must not be called.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.Desktop, false)]
    public void Sharing_uses_the_share_sheet_only_on_android(PlatformKind platform, bool shared)
    {
        BuildMenu();
        var sheet = new RecordingShareSheet();
        NitroLaps.Game.Platform.Platforms.ShareSheet = sheet;
        Engine.Application.Platform = platform;
        Controller.share_game();
        if (!shared)
        {
            Assert.Empty(sheet.Shares);
            return;
        }
        var (title, subject, text) = Assert.Single(sheet.Shares);
        Assert.Equal("Nitro Laps", title);
        Assert.Equal("Real awesome game", subject);
        Assert.Equal("Try this game as a challenge https://play.google.com/store/apps/details?id=com.nitrolaps.game", text);
    }

    /// <summary>
    /// Records the panels in the order received. The class is private to this test, so the
    /// controller can reach set_prev_panel only by its name at run time; renaming the method would
    /// leave the list empty.
    /// </summary>
    private sealed class PanelRecorder : Behaviour
    {
        public readonly List<GameObject> Panels = new();

        public void set_prev_panel(GameObject panel) => Panels.Add(panel);
    }

    private sealed class RecordingShareSheet : NitroLaps.Game.Platform.ISharePlugin
    {
        public readonly List<(string, string, string)> Shares = new();

        public void share(string title, string subject, string text) => Shares.Add((title, subject, text));
    }
}

/// <summary>
/// Covers the back key and its gamepad counterpart, which have to work whatever the buttons say and
/// must not be confused with a panel's own close button.
/// </summary>
public class BackKeyTests : MenuTest
{
    private void Escape() => Tap(Key.Escape);

    /// <summary>
    /// The screens are opened through controller methods because captions differ between the two
    /// languages. Escape then undoes one level at a time: controls, settings, main panel, question.
    /// Closing the question stores nothing, so -1 remains, yet the next Escape quits, because the
    /// question has already been shown in this visit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]  // the back buttons read "RETOUR" here
    public void Escape_goes_back_from_a_screen_and_on_the_main_panel_starts_leaving(int language)
    {
        Store.SetInt("language_selected", language);
        Store.SetInt("yes_no_rate_us", -1);
        BuildMenu();
        Controller.setting_btn_pressed();
        Controller.Open_Car_controls_Panel();
        Step();
        Escape();
        Assert.True(Shown(Menu.SettingsPanel));
        Escape();
        Assert.True(Shown(Menu.MainPanel));
        Escape();
        Assert.True(Shown(Menu.LikeQuestion));
        Escape();
        Assert.False(Shown(Menu.LikeQuestion)); // the question closes, unanswered, and the game goes on
        Assert.True(Shown(Menu.MainPanel));
        Assert.False(Engine.Application.QuitRequested);
        Assert.Equal(-1, Store.GetInt("yes_no_rate_us"));
        Escape();
        Assert.True(Engine.Application.QuitRequested); // the leave-the-game flow asks only once a visit
    }

    /// <summary>
    /// A null key stands for the gamepad, whose button has a type of its own and does not fit the
    /// Key parameter. No answer is stored beforehand, so the first-run answer of 1 applies and
    /// exit_rate opens the rating panel. Back has to clear is_rate_us as well as hide the panel.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(null)]  // the gamepad's east button
    public void Back_closes_the_rating_panel_without_quitting_though_its_close_button_quits(Key? key)
    {
        BuildMenu();
        Controller.exit_rate(); // a player who likes the game: leaving shows the rating panel
        Step();
        Assert.True(Shown(Menu.RatePanel));
        if (key is { } k)
            Tap(k);
        else
            Tap(PadButton.East);
        Assert.False(Shown(Menu.RatePanel));
        Assert.True(Shown(Menu.MainPanel));
        Assert.False(rate_us_panel.is_rate_us);
        Assert.False(Engine.Application.QuitRequested);
    }
}
