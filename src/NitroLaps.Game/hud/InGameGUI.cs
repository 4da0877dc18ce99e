using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Analytics;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Hud;

/// <summary>
/// The in-race interface on the HUD object (tag "ingamegui"): timer, laps, standings, NOS and reset buttons,
/// pause, and the result handling with its coins, unlocks and end panels.
/// </summary>
public class InGameGUI : Behaviour, IRaceHud
{
    /// <summary>The all-audio object (tag "All_Audio_Sources"); switched off while paused.</summary>
    public GameObject? sounds_objs;

    /// <summary>HUD mode: -1 before the race, 0 racing, 1 paused, 2 race over.</summary>
    public int Mode;

    public Button? NOS_Button;
    public GameObject? RefreshBtn;
    public GameObject? Wrong_Direction_Panel;
    public List<GameObject> objs_to_disable = new();
    public List<GameObject> control_ticks = new();

    /// <summary>In-race toggle states as the last press left them; a press goes by the stored volume.</summary>
    public bool isMusicMute, isSoundMute;

    /// <summary>The race result has been handled.</summary>
    public bool is_game_ended;

    /// <summary>True = won.</summary>
    public bool game_status;

    /// <summary>Coin balance as last computed.</summary>
    public int total_coins;

    /// <summary>Level being raced, counting from 1.</summary>
    public int level_no;

    /// <summary>The HUD's copies of the item counts, as the item controller last handed them over.</summary>
    public int total_air_strikes, total_shields, total_medic_packs, total_rocket_pack, total_grenade_packs;

    /// <summary>The race's item controller.</summary>
    public store_item_controller? store_controller;

    /// <summary>Most rockets a race may carry over into "saved_missiles".</summary>
    public int rocket_remaining;

    public GameObject? ads_obj;
    public GameObject? loading_obj;
    public GameObject? pause_panel;
    public GameObject? level_success_panel, store_panel, level_fail_panel, rate_us_panel, rate_us_check, share_us_panel,
        share_added_coins, doubled_panel;

    public Text? double_coins_text, game_end_total_coins;

    /// <summary>Race time on the end panels; written with the running timer.</summary>
    public Text? timeTaken;

    /// <summary>Race time on the fail panel, written with <see cref="timeTaken"/>.</summary>
    public Text? fail_time;

    /// <summary>The player's current and best lap times.</summary>
    public LapTimes? lap_times;

    /// <summary>The short show of a spent item.</summary>
    public ItemUseEffect? item_effect;

    /// <summary>Game time the race timer counts from.</summary>
    public float start_time;

    public Text? timerText;

    /// <summary>When true the race timer is not updated.</summary>
    public bool timer_Stopped;

    /// <summary>Coins earned in this race.</summary>
    public int level_coins;

    /// <summary>The share bonus has been paid in this race; it pays once.</summary>
    public bool share_bonus_paid;

    public Text? victory_Position;
    public Text? fail_Position;
    public Text? current_Lap;
    public Text? total_Laps;

    /// <summary>One standings line per position.</summary>
    public List<Text> player_Names = new();

    // The race reaches these fields through IRaceHud.
    int IRaceHud.Mode { get => Mode; set => Mode = value; }

    float IRaceHud.start_time { get => start_time; set => start_time = value; }

    GameObject? IRaceHud.RefreshBtn => RefreshBtn;

    GameObject? IRaceHud.Wrong_Direction_Panel => Wrong_Direction_Panel;

    List<Text> IRaceHud.player_Names => player_Names;

    // The player's car, whose running-low nitrous greys out the NOS button.
    private VehicleController? _playerCar;

    protected override void Awake()
    {
        Mode = 0;
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        // Keeping the screen awake and forcing landscape are phone concerns the desktop host does not have.
    }

    protected override void OnEnable()
    {
        timer_Stopped = true;
        if (timerText is not null)
            timerText.text = "0:0";
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        start_time = Time.GameTime;
        set_item_values();
        if (!Settings.HasKey(PlayerData.video_watched))
            Settings.SetInt(PlayerData.video_watched, 0);
        // The race itself treats an unset level (0) as level 1; the rewards must count the level actually raced.
        level_no = GameManager.level_no == 0 ? 1 : GameManager.level_no;
        disable_para_objs();
        Update_Laps(0);
        sounds_objs = GameObject.FindWithTag(Tags.All_Audio_Sources);
        WatchPlayerCar();
    }

    protected override void OnDisable() => ListenTo(null);

    protected override void Update()
    {
        if (!timer_Stopped)
            RunTimer();
        if (_playerCar is not { Alive: true })
            WatchPlayerCar();
    }

    /// <summary>Follows the player's car only: the AI cars' nitrous is not shown anywhere.</summary>
    private void WatchPlayerCar() => ListenTo(Minimap_Cam_Script.FindPlayerCar()?.GetComponent<VehicleController>());

    private void ListenTo(VehicleController? car)
    {
        if (ReferenceEquals(car, _playerCar))
            return;
        if (_playerCar is not null)
            _playerCar.NosRunningLow -= Make_NOS_Interactable_False;
        _playerCar = car;
        if (car is not null)
            car.NosRunningLow += Make_NOS_Interactable_False;
    }

    // ---- race timer ----

    /// <summary>
    /// Minutes and seconds without leading zeros. The whole time is rounded to the second before it is split, so
    /// 59.7 s reads "1:0" rather than "0:60".
    /// </summary>
    public static string FormatRaceTime(float elapsed) => FormatWholeSeconds(WholeSeconds(elapsed));

    private static long WholeSeconds(float elapsed) => (long)Math.Round(Math.Max(0f, elapsed), MidpointRounding.AwayFromZero);

    private static string FormatWholeSeconds(long total) =>
        string.Create(CultureInfo.InvariantCulture, $"{total / 60}:{total % 60}");

    // The timer reads whole seconds: its text is made again only when the second changes, not every frame.
    private long _shownSeconds = -1;
    private string _shownTime = "";

    private void RunTimer()
    {
        if (!game_starter.is_Race_Begin)
        {
            if (timerText is not null)
                timerText.text = "0:0";
            start_time = Time.GameTime;
            return;
        }
        var seconds = WholeSeconds(Time.GameTime - start_time);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _shownTime = FormatWholeSeconds(seconds);
        }
        var shown = _shownTime;
        if (timerText is not null)
            timerText.text = shown;
        if (timeTaken is not null)
            timeTaken.text = shown;
        if (fail_time is not null)
            fail_time.text = shown;
    }

    public void stop_Timer() => timer_Stopped = true;

    public void Start_Timer()
    {
        timer_Stopped = false;
        start_time = Time.GameTime;
    }

    /// <summary>Called once per elapsed second by a race time limit; the HUD shows no countdown.</summary>
    public void update_time_gui()
    {
    }

    // ---- race widgets ----

    /// <summary>Shows the player's lap and the level's lap count.</summary>
    public void Update_Laps(int curr_Lap)
    {
        if (current_Lap is not null)
            current_Lap.text = curr_Lap.ToString(CultureInfo.InvariantCulture);
        var laps = Vehicle_LevelScript.Find()?.how_Many_Laps;
        if (total_Laps is not null && laps is { } n)
            total_Laps.text = n.ToString(CultureInfo.InvariantCulture);
        lap_times?.PlayerLaps(curr_Lap);
    }

    /// <summary>Writes the finishing position word (0 "1ST" … 3 "4TH") into both end panels.</summary>
    public void Set_Position_In_Victory(int pos)
    {
        var word = pos switch
        {
            0 => "1ST",
            1 => "2ND",
            2 => "3RD",
            3 => "4TH",
            _ => null,
        };
        if (word is null)
            return;
        if (victory_Position is not null)
            victory_Position.text = word;
        if (fail_Position is not null)
            fail_Position.text = word;
    }

    public void enable_para_objs()
    {
        foreach (var o in objs_to_disable)
            o.SetActive(true);
    }

    public void disable_para_objs()
    {
        foreach (var o in objs_to_disable)
            o.SetActive(false);
    }

    public void Make_NOS_Interactable()
    {
        if (NOS_Button is { interactable: false })
            NOS_Button.interactable = true;
    }

    public void Make_NOS_Interactable_False()
    {
        if (NOS_Button is { interactable: true })
            NOS_Button.interactable = false;
    }

    public void Enable_WrongDirectionPanel() => Wrong_Direction_Panel?.SetActive(true);

    public void Disable_WrongDirectionPanel() => Wrong_Direction_Panel?.SetActive(false);

    /// <summary>Shows the tick of the stored control layout; a layout without a tick leaves them all hidden.</summary>
    public void enable_Controls_Tick()
    {
        foreach (var tick in control_ticks)
            tick.SetActive(false);
        var index = Settings.GetInt(PlayerData.control_type);
        if (index >= 0 && index < control_ticks.Count)
            control_ticks[index].SetActive(true);
    }

    // ---- ads ----

    public void Show_Banner(BANNERTYPE t) => AdRequests.ShowBanner(ads_obj, t);

    public void Hide_Banner() => AdRequests.HideBanner(ads_obj);

    public void show_ad_without_date_checker(INTERSTITIALTYPE t) => AdRequests.ShowInterstitial(ads_obj, t, false);

    public void show_ad_with_date_checker(INTERSTITIALTYPE t) => AdRequests.ShowInterstitial(ads_obj, t, true);

    // ---- pause panel ----

    public void paused_btn_pressed()
    {
        sounds_objs?.SetActive(false);
        Show_Banner(BANNERTYPE.PauseBanner);
        show_ad_without_date_checker(INTERSTITIALTYPE.PauseInterstitial);
        pause_panel?.SetActive(true);
        Time.SpeedFactor = 0f;
        Mode = 1;
    }

    public void resume_pressed()
    {
        sounds_objs?.SetActive(true);
        Hide_Banner();
        Time.SpeedFactor = 1f;
        Mode = 0;
        pause_panel?.SetActive(false);
    }

    public void restart_btn_pressed()
    {
        Time.SpeedFactor = 1f;
        loading_obj?.SetActive(true);
        game_data.is_game_end = false;
        loading_obj?.SendMessage(Messages.start_loading_loaded);
    }

    public void home_btn_pressed()
    {
        Time.SpeedFactor = 1f;
        loading_obj?.SetActive(true);
        game_data.is_game_end = false;
        loading_obj?.SendMessage(Messages.start_loading, "main_menu");
    }

    /// <summary>Flips the music toggle and stores exactly 0 or 1; the race music follows at once.</summary>
    public void music_clicked(GameObject button)
    {
        isMusicMute = VolumeToggle.FlipMusic();
        Reapply(music: true);
        button.SendMessage(Messages.sprite_swap);
    }

    public void sound_clicked(GameObject button)
    {
        isSoundMute = VolumeToggle.FlipSound();
        // The cars and the ambience follow the toggle at once, paused ones included, not only from the next race.
        Reapply(music: false);
        button.SendMessage(Messages.sprite_swap2);
    }

    private static void Reapply(bool music)
    {
        foreach (var applier in GameObject.FindObjectsOfType<audiopausecsharp>(includeInactive: true))
        {
            if (applier.isMusic == music)
                applier.update_value();
        }
    }

    public void open_more_games() => links.Open(links.more_games_link1);

    public void open_privacy_link() => links.Open(links.privacy_link);

    // ---- race result ----

    /// <summary>The race result from the race-end arbiter; only the first one counts.</summary>
    public void game_is_ended(bool status)
    {
        game_data.is_game_end = true;
        if (is_game_ended)
            return;
        is_game_ended = true;
        game_status = status;
        calculate_scores();
        Invoke(nameof(make_game_end_mode), 1f);
    }

    public void make_game_end_mode() => Mode = 2;

    public void Mission_Success() => gameObject.SendMessage(Messages.player_won);

    public void calculate_scores()
    {
        Show_Banner(BANNERTYPE.LevelEndBanner);
        show_ad_without_date_checker(INTERSTITIALTYPE.LevelEndInterstitial);
        timer_Stopped = true;
        lap_times?.Freeze();
        CounterDisplays.RefreshAll();

        if (!game_status)
        {
            Time.SpeedFactor = 0f;
            DestroyCars();
            pause_panel?.SetActive(false);
            level_fail_panel?.SetActive(true);
            return;
        }

        var reward = CoinCredit.PayRaceWin(level_no, read_date.dev_release);
        if (reward.FirstClear)
            report_level_completed(level_no);
        level_coins = reward.Coins;
        total_coins = reward.Balance;
        if (reward.RaisesReleaseFlag)
            read_date.dev_release = true;
        GameObject.FindWithTag(Tags.ingame_music)?.SendMessage(Messages.change_music);

        pause_panel?.SetActive(false);
        Time.SpeedFactor = 1f;
        level_success_panel?.SetActive(true);
        // A success panel that slides in asks for the rating when it is in view; otherwise it is asked now.
        if (!SuccessPanelAnnouncesItself())
            offer_rating();
        DestroyCars();
        if (game_end_total_coins is not null)
            game_end_total_coins.text = level_coins.ToString(CultureInfo.InvariantCulture);
        RunTimer();
    }

    /// <summary>The level-complete event of a first clear, sent by the success panel's analytics before the next level unlocks.</summary>
    public void report_level_completed(int level) =>
        level_success_panel?.GetComponent<level_complete_analytics>()?.push_level_complete_data(level);

    private static void DestroyCars()
    {
        foreach (var car in GameObject.FindGameObjectsWithTag(Tags.car))
            Destroy(car);
    }

    /// <summary>Next level: the menu opens on level selection with the following level chosen.</summary>
    public void next_button_pressed()
    {
        level_no++;
        GameManager.level_no = level_no;
        LeaveForMenu();
    }

    public void upgrade_button_pressed() => LeaveForMenu();

    private void LeaveForMenu()
    {
        Time.SpeedFactor = 1f;
        game_data.is_game_end = false;
        loading_obj?.SetActive(true);
        GameManager1.make_character_selection = true;
        loading_obj?.SendMessage(Messages.start_loading, "main_menu");
    }

    public void buy_button_pressed()
    {
        if (store_panel is null)
            return;
        store_panel.SetActive(true);
        store_panel.SendMessage(Messages.set_prev_panel, level_fail_panel);
    }

    /// <summary>A watched double-coins video: the balance gains twice the race's coins on top of the reward.</summary>
    public void reward_video_add_coins()
    {
        CoinCredit.PayDoubleCoins(level_coins);
        level_coins = CoinMath.Times(level_coins, 2);
        total_coins = Settings.GetInt(PlayerData.total_coins);
        // The balance counters on the success panel show the doubled balance, not the one before the video.
        CounterDisplays.RefreshAll();
        doubled_panel?.SetActive(true);
        var shown = level_coins.ToString(CultureInfo.InvariantCulture);
        if (double_coins_text is not null)
            double_coins_text.text = shown;
        if (game_end_total_coins is not null)
            game_end_total_coins.text = shown;
    }

    /// <summary>The double-coins button's rewarded video; a watched one calls <see cref="reward_video_add_coins"/>.</summary>
    public reward_video_interface? double_coins_button;

    public void double_coins_requested() => double_coins_button?.double_coins_pressed();

    public void ok_pressed_doubled() => doubled_panel?.SetActive(false);

    /// <summary>
    /// Shares the game and pays 100 coins whether or not the share went through, once per race: a later share
    /// only shares. "Coins earned" keeps the race's coins; the balance counters show the bonus.
    /// </summary>
    public void share_game()
    {
        share_us_panel?.SetActive(false);
        if (share_bonus_paid)
        {
            Share.share_game();
            return;
        }
        share_bonus_paid = true;
        CoinCredit.PayShareBonus();
        total_coins = CoinMath.Add(total_coins, CoinCredit.ShareBonus);
        Share.share_game();
        CounterDisplays.RefreshAll();
        share_added_coins?.SetActive(true);
    }

    public void simple_share() => Share.share_game();

    public void share_close_btn() => share_us_panel?.SetActive(false);

    public void ok_pressed_share_added_coins()
    {
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(false);
    }

    // ---- items ----

    public void set_item_values() => total_air_strikes = Settings.GetInt(PlayerData.air_strike_count);

    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value, int rocket, int grenade)
    {
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        total_shields = shield_count_value;
        total_rocket_pack = rocket;
        total_grenade_packs = grenade;
    }

    // The buttons decide on the stored count, read fresh at each press; an empty stock opens the store instead.

    public void air_strike_pressed()
    {
        var n = Settings.GetInt(PlayerData.air_strike_count);
        total_air_strikes = n;
        if (n >= 1)
            ShowIfSpent(2, PlayerData.air_strike_count, n, () => store_controller?.bombard_enemies());
        else
            open_store_page(2);
    }

    public void medi_kit_pressed()
    {
        var n = Settings.GetInt(PlayerData.medic_pack_count);
        total_medic_packs = n;
        if (n > 0)
            ShowIfSpent(1, PlayerData.medic_pack_count, n, () => store_controller?.use_medic_kit());
        else
            open_store_page(1);
    }

    public void grenade_pressed()
    {
        var n = Settings.GetInt(PlayerData.grenade_count);
        total_grenade_packs = n;
        if (n > 0)
            ShowIfSpent(3, PlayerData.grenade_count, n, () => store_controller?.consume_grenade());
        else
            open_store_page(3);
    }

    /// <summary>Spends through <paramref name="spend"/> and shows the item's effect only if a count really went down.</summary>
    private void ShowIfSpent(int item, string key, int before, Action spend)
    {
        spend();
        if (Settings.GetInt(key) < before)
            item_effect?.Play(item);
    }

    /// <summary>A rocket use spends an air strike.</summary>
    public void rocket_launcher_used() => store_controller?.bombard_enemies();

    /// <summary>Caps the missiles carried over between races at what this race allows.</summary>
    public void check_for_rockets()
    {
        var saved = Settings.GetInt(PlayerData.saved_missiles);
        Log.Dev("saved missiles: " + saved.ToString(CultureInfo.InvariantCulture));
        Settings.SetInt(PlayerData.saved_missiles, Math.Min(saved, rocket_remaining));
    }

    /// <summary>Message "refresh_values": the item controller reloads its counts.</summary>
    public void refresh_values() => store_controller?.calculate_variable_values();

    /// <summary>Message "start_play": runs the race again from the start.</summary>
    public void start_play()
    {
        Time.SpeedFactor = 1f;
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    /// <summary>Shows the store panel on one item's page (1 med kits, 2 air strikes, 3 grenades).</summary>
    private void open_store_page(int page)
    {
        if (store_panel is null)
            return;
        store_panel.SetActive(true);
        store_panel.SendMessage(Messages.open_store_panel_no, page);
    }

    // ---- rate prompt ----

    public void oprn_rate_check()
    {
        switch (Settings.GetInt(PlayerData.yes_no_rate_us))
        {
            case -1:
                rate_us_check?.SetActive(true);
                break;
            case 1:
                check_is_heyzap_avail();
                break;
        }
    }

    public void check_is_heyzap_avail()
    {
        var pressed = Settings.GetInt(PlayerData.rate_us_pressed);
        var level = GameManager.level_no;
        if (pressed == 0 && (level == 2 || level % 4 == 0))
        {
            rate_us_panel?.SetActive(true);
        }
        else
        {
            rate_us_panel?.SetActive(false);
            share_us_panel?.SetActive(false);
        }
    }

    /// <summary>
    /// The success panel's slide-in is 40 % in. The rating is offered by the same rule as the result handling's, so
    /// the like-the-game question of level 2 (or an earlier "no") is not overridden by the rating panel.
    /// </summary>
    public void success_effect_completed() => offer_rating();

    /// <summary>After a win: the like-the-game question on level 2, otherwise the rating panel where it is due.</summary>
    public void offer_rating()
    {
        if (GameManager.level_no == 2)
            oprn_rate_check();
        else
            check_is_heyzap_avail();
    }

    private bool SuccessPanelAnnouncesItself() =>
        level_success_panel is not null
        && level_success_panel.GetComponentsInChildren<curveMove>(includeInactive: true).Any(m => m.effect_completed_msg);

    public void yes_or_no(int answer)
    {
        switch (answer)
        {
            case 1:
                rate_us_check?.SetActive(false);
                Settings.SetInt(PlayerData.yes_no_rate_us, 1);
                check_is_heyzap_avail();
                break;
            case 0:
                rate_us_check?.SetActive(false);
                Settings.SetInt(PlayerData.yes_no_rate_us, 0);
                refresh_rate_us_button();
                break;
        }
    }

    /// <summary>After a "no" the scene's rate button turns into a more-games button.</summary>
    public void refresh_rate_us_button() => GameObject.FindObjectOfType<rate_us_check>()?.Do_Rate_Us_Things();

    public void rate_us_pressed()
    {
        Settings.SetInt(PlayerData.rate_us_pressed, 1);
        links.Open(links.rate_us_link);
        rate_us_panel?.SetActive(false);
    }
}
