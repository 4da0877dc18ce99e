/*
 * Awake settles the level and car numbers, then spawns the level and after it the cars, because
 * the grid places and AI settings come from the level's script. OnEnable finds the HUD, and Start
 * requests the banner and, except on level 1, an interstitial. Update holds the player's handbrake
 * until the countdown begun by start_the_game ends the hold; start_Engine must follow to release
 * the handbrakes, enable the AI drivers and set is_Race_Begin. Spawning and start_Engine both
 * leave AI cars out on stunt levels.
 */
using System.Collections;
using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>
/// The race bootstrapper (on the object named "game_starter"): spawns the chosen level and the cars on their
/// grid places, holds them until the start, runs the start sequence and releases the cars at "go".
/// </summary>
public class game_starter : Behaviour
{
    public GameObject? racing_Flag;

    /// <summary>Player car templates by car number (entry 0 is not a car).</summary>
    public List<Template?> players = new();

    /// <summary>Environment roots; entry 0 is always kept active.</summary>
    public List<GameObject> environments = new();

    /// <summary>Level templates by level number (entry 0 is never raced).</summary>
    public List<Template?> levels = new();

    public List<Template> AI_Cars = new();
    public GameObject? level_start_countdown_text;
    public GameObject? start_panel;
    public bool is_game_started, once_called;
    public int level_no, playerCarNum, env_Number, AI_Cars_Number, car_control_type;
    public List<GameObject> AI_Car_Objs = new();
    public GameObject? car;
    public GameObject? level;
    public GameObject? ads_obj;
    public IRaceHud? gui_script;
    public bool player_Spawned;
    public Text? level_no_text;
    public Vehicle_LevelScript? Level_Script;
    public GameObject? Player_Car;

    /// <summary>
    /// Static, so the value outlasts the scene's objects; Awake has to clear it before each race.
    /// </summary>
    private static readonly HostSlot<bool> IsRaceBegin = new(() => false);

    /// <summary>True from the green light until the next race scene comes up.</summary>
    public static bool is_Race_Begin { get => IsRaceBegin.Value; set => IsRaceBegin.Value = value; }

    // The grid hold; the countdown switches it off, while the operations keep working.
    private bool _holdingGrid = true;
    private VehicleController? _carController;

    protected override void Awake()
    {
        is_Race_Begin = false;
        // Every environment starts active; the ones not wanted go off only after the level has
        // named its own. Without a level template they all stay on.
        foreach (var env in environments)
            env.SetActive(true);

        level_no = GameManager.level_no == 0 ? 1 : GameManager.level_no;
        if (level_no_text is not null)
            level_no_text.text = level_no.ToString(CultureInfo.InvariantCulture);
        // A level number past the list is replaced by a random one from 1 up, so entry 0 is not
        // drawn. Only the local number changes; GameManager.level_no keeps its value.
        if (level_no > levels.Count - 1)
            level_no = Rand.Range(1, levels.Count);

        playerCarNum = game_data.Instance.ist_weapon_no;
        if (playerCarNum <= 0)
        {
            // The corrected number is stored as well, so later reads of game_data see the car
            // being raced.
            game_data.Instance.ist_weapon_no = 1;
            playerCarNum = 1;
        }
        else if (!IsCar(playerCarNum) && IsCar(1))
        {
            // A number past the car list would spawn no player car, and the race would wait for it forever.
            Log.Warning("Stored car " + playerCarNum.ToString(CultureInfo.InvariantCulture) + " is not in the car list; racing car 1.");
            game_data.Instance.ist_weapon_no = 1;
            playerCarNum = 1;
        }

        if (level_no >= 0 && level_no < levels.Count && levels[level_no] is { } levelTemplate)
        {
            level = GameObject.Instantiate(levelTemplate);
            Level_Script = level.GetComponent<Vehicle_LevelScript>();
            env_Number = Level_Script?.env_Num ?? 0;
            // Counting from 1 leaves entry 0 on: with four entries and env_Number 2, entries 1 and
            // 3 are switched off. An env_Number of 0 switches off all but entry 0.
            for (var i = 1; i < environments.Count; i++)
            {
                if (i != env_Number)
                    environments[i].SetActive(false);
            }
            SpawnCars();
        }

        Player_Car = GameObject.FindWithTag(Tags.car);
        car_control_type = Settings.GetInt(PlayerData.control_type);
        setcarControls(car_control_type);
    }

    private bool IsCar(int number) => number > 0 && number < players.Count && players[number] is not null;

    private void SpawnCars()
    {
        var levelScript = Vehicle_LevelScript.Find() ?? Level_Script;
        var start = levelScript?.player_start_pos;
        if (playerCarNum < players.Count && players[playerCarNum] is { } playerTemplate && start is not null)
        {
            car = GameObject.Instantiate(playerTemplate, start.position, start.rotation);
            player_Spawned = true;
            var controller = _carController = car.GetComponent<VehicleController>();
            if (controller is not null)
            {
                controller.switch_engine(true);
                controller.handbrake_input = 1f;
            }
        }

        // Stunt levels race without AI cars, and with no level script there are no grid places to
        // read.
        if (levelScript is null || levelScript.Level_Type == LevelType.Stunt)
            return;

        var track = levelScript.GetComponent<LevelTrack>();
        var route = track?.AiRoute;
        AI_Cars_Number = levelScript.How_Many_AICars.Count;
        for (var i = 0; i < AI_Cars_Number; i++)
        {
            var which = levelScript.How_Many_AICars[i];
            // A bad template index or a missing grid place skips this entry and leaves its car id
            // unused: if entry 1 is skipped, the cars from entries 0 and 2 get ids 1 and 3.
            // WayPointManager sizes its lists by the full entry count plus one, so those ids still
            // fit.
            if (which < 0 || which >= AI_Cars.Count || i >= levelScript.AI_Cars_Positions.Count)
                continue;
            var place = levelScript.AI_Cars_Positions[i].transform;
            var ai = GameObject.Instantiate(AI_Cars[which], place.position, place.rotation);
            AI_Car_Objs.Add(ai);
            if (ai.GetComponent<CarStatus>() is { } status)
                status.car_Id = i + 1;
            if (ai.GetComponent<VehicleController>() is { } controller)
                controller.handbrake_input = 1f;
            if (ai.GetComponent<AIDriver>() is { } driver)
            {
                driver.start_waypoint = levelScript.AI_Start_Position;
                if (track is not null)
                    driver.speed_ceiling_kmh = track.AiTopSpeedKmh;
                if (route is not null)
                    driver.route = route;
            }
        }
    }

    protected override void OnEnable()
    {
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<IRaceHud>();
        if (gui_script is not null)
            gui_script.Mode = -1;
        is_game_started = true;
    }

    protected override void Start()
    {
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        Level_Script ??= Vehicle_LevelScript.Find();

        GameManager.level_start_count++;
        // Every second race start, at counts 2, 4, 6 and so on, calls the promo feed.
        if (GameManager.level_start_count % 2 == 0)
            ads_obj?.GetComponent<ICrossPromoFeed>()?.check_more_inst_images();
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        if (GameManager.level_no != 1)
            show_ad_without_date_checker(INTERSTITIALTYPE.LevelStartInterstitial);
    }

    protected override void Update()
    {
        // Written again each frame so that a handbrake value set elsewhere does not let the car
        // roll off the grid; the Alive test skips a destroyed car. The AI cars get a single write
        // at spawn instead, and start_Engine enables their drivers.
        if (_holdingGrid && player_Spawned && !is_Race_Begin && _carController is { Alive: true } controller)
            controller.handbrake_input = 1f;
    }

    public void start_the_game()
    {
        start_panel?.GetComponent<BannerHandlerScript>()?.Disable();
        Hide_Banner();
        racing_Flag?.GetComponent<Animator>()?.SetTrigger("wave");
        // Repeated calls still hide the banner and wave the flag, but must not start a second
        // countdown.
        if (once_called)
            return;
        once_called = true;
        Time.SpeedFactor = 1f;
        if (gui_script is not null)
            gui_script.Mode = 0;
        StartRoutine(start_Countdown());
        StartRoutine(disable_Panel());
        start_panel?.GetComponent<Animator>()?.SetTrigger("reverse");
    }

    public IEnumerator disable_Panel()
    {
        // Leaves the panel a second to play its reverse animation before it is switched off.
        yield return new WaitForSeconds(1f);
        start_panel?.SetActive(false);
    }

    public IEnumerator start_Countdown()
    {
        yield return new WaitForRealSeconds(1.8f);
        racing_Flag?.SetActive(false);
        level_start_countdown_text?.SetActive(true);
        // Ending the hold does not release the brake: the 1 last written stays until start_Engine
        // or another script changes it.
        _holdingGrid = false;
    }

    public void start_Engine()
    {
        gui_script?.enable_para_objs();
        Time.SpeedFactor = 1f;
        if (gui_script is not null)
            gui_script.start_time = Time.GameTime;
        // Once this is true Update stops writing the brake, so the 0 set below is not overwritten
        // even if the hold is still on.
        is_Race_Begin = true;
        if (car?.GetComponent<VehicleController>() is { } playerController)
            playerController.handbrake_input = 0f;
        if (Level_Script?.Level_Type == LevelType.Stunt)
            return;
        foreach (var ai in AI_Car_Objs)
        {
            // Cars destroyed since the spawn stay in the list and are passed over.
            if (!ai.Alive)
                continue;
            if (ai.GetComponent<VehicleController>() is { } controller)
                controller.handbrake_input = 0f;
            if (ai.GetComponent<AIDriver>() is { } driver)
                driver.enabled = true;
        }
    }

    /// <summary>
    /// Hands the controller the level's start transform; with no player car or no start place the
    /// call does nothing.
    /// </summary>
    public void Reset_Player_Car()
    {
        if (Player_Car is null || Level_Script?.player_start_pos is not { } direction)
            return;
        Player_Car.GetComponent<VehicleController>()?.reset_on_track(direction);
    }

    public void setcarControls(int index) =>
        GameObject.FindWithTag(Tags.Mox_Canvas)?.GetComponent<TouchControlPanel>()?.apply_control_layout(index);

    public void Show_Banner(BANNERTYPE type) => AdRequests.ShowBanner(ads_obj, type);

    public void Hide_Banner() => AdRequests.HideBanner(ads_obj);

    public void show_ad_without_date_checker(INTERSTITIALTYPE type) => AdRequests.ShowInterstitial(ads_obj, type, false);

    public void show_ad_with_date_checker(INTERSTITIALTYPE type) => AdRequests.ShowInterstitial(ads_obj, type, true);

    public void send_fade_out_call()
    {
    }

    /// <summary>True once the grid hold has ended (the countdown has begun).</summary>
    public bool GridReleased => !_holdingGrid;
}
