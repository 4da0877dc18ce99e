/*
 * Runs game_starter from the spawning of level, environment and cars through the flag and
 * countdown to go, and then the pause, item and store controls of the running race. BuildRace
 * writes the chosen level, car and control type first and then builds the scene, because the
 * starter reads them while the scene comes up; it also fills the fields that the tests read. Some
 * tests press START or a key and let time pass, others call start_the_game or start_Engine
 * directly. RaceUntilGo is the short way to a race that has begun, which the pause and item tests
 * need.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

/// <summary>The start of a race on a small hand-made scene: flat ground, three levels, real cars.</summary>
public class RaceStartTests : SceneTest
{
    /// <summary>
    /// These three are filled by BuildRace and are null before it; the ads recorder also stays null
    /// when a test asks for no ads host.
    /// </summary>
    private game_starter _starter = null!;
    private RaceHud.Parts _hud = null!;
    private RecordingAds _ads = null!;

    // Levels: 1 lap level with two AI cars, 2 stunt level, 3 race level with one AI car.
    private void BuildRace(int levelNo, int car = 1, bool withAdsHost = true, int controlType = 0)
    {
        // These choices must be stored before Build: the tests check the spawned level and car
        // right after it, without a further step.
        GameManager.level_no = levelNo;
        Store.SetInt("weapon_sel_1", car);
        Store.SetInt("control_type", controlType);
        Build(_ =>
        {
            // The box is 1 thick and centred at -0.5, so its top is at y = 0; the cars are placed
            // at 0.6, a little above it.
            var ground = new GameObject("ground") { layer = Layers.Ground };
            ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 400), center = new Vector3(0, -0.5f, 0) });
            if (withAdsHost)
            {
                _ads = RecordingAds.PlaceHost();
            }
            _hud = RaceHud.Build();
            var touch = new GameObject("touch") { tag = "Mox_Canvas" };
            touch.AddComponent(new TouchControlPanel());

            var envs = new List<GameObject>();
            for (var i = 0; i < 3; i++)
                envs.Add(new GameObject("environment " + i));

            // The level and player lists have null in slot 0, so the numbers 1, 2 and 3 can be
            // used as indexes directly. The AI car list starts at 0 and is indexed by the entries
            // of How_Many_AICars.
            _starter = new GameObject("game_starter").AddComponent(new game_starter
            {
                environments = envs,
                levels = new List<Template?> { null, Level(LevelType.Lap, 2, 1), Level(LevelType.Stunt, 0, 2), Level(LevelType.Race, 1, 1) },
                players = new List<Template?> { null, PlayerCar(1), PlayerCar(2) },
                AI_Cars = new List<Template> { AiCar(3), AiCar(4) },
                racing_Flag = _hud.Flag,
                start_panel = _hud.StartPanel,
                level_start_countdown_text = _hud.Countdown,
                level_no_text = _hud.LevelLabel,
            });
            // Connects the button by hand, so that pressing START in a test takes the same way
            // into the starter as a direct call.
            _hud.StartButton.onClick.AddListener(_starter.start_the_game);
        });
    }

    /// <summary>
    /// Builds a level template with as many AI cars as asked for. Each car needs an entry in two
    /// lists that run in step: which AI template to use and where it stands.
    /// </summary>
    private static Template Level(LevelType type, int aiCars, int env) => new("level " + type, root =>
    {
        root.tag = "Car_Level";
        var script = new Vehicle_LevelScript { Level_Type = type, env_Num = env, how_Many_Laps = 2 };
        script.player_start_pos = Place(root, "player start", new Vector3(0, 0.6f, 0)).transform;
        for (var i = 0; i < aiCars; i++)
        {
            // Alternates between the two AI templates: the lap level's two cars get entries 0 and
            // 1, standing at (4, 0.6, -6) and (8, 0.6, -12).
            script.How_Many_AICars.Add(i % 2);
            script.AI_Cars_Positions.Add(Place(root, "ai place", new Vector3(4 * (i + 1), 0.6f, -6 * (i + 1))));
        }
        var track = new LevelTrack();
        // Twenty route points, from z = 0 to z = 190, give the AI drivers a straight line to
        // follow after go.
        for (var z = 0; z < 200; z += 10)
            track.AiRoute.Add(new Vector3(0, 0, z));
        root.AddComponent(track);
        root.AddComponent(script);
    });

    private static GameObject Place(GameObject parent, string name, Vector3 at)
    {
        var p = new GameObject(name);
        p.transform.SetParent(parent.transform, worldPositionStays: false);
        p.transform.position = at;
        return p;
    }

    private static Template PlayerCar(int number) => new("player car " + number, root =>
    {
        root.tag = "car";
        var rig = CarFactory.Build(root, CarCatalog.Get(number));
        var status = new CarStatus { _is_Player_Car = true, name = "You" };
        // The cameras start switched off and are listed in the car's status, where the countdown
        // switches them on one at a time.
        foreach (var cam in rig.AnimationCameras)
        {
            cam.SetActive(false);
            status.animation_Cameras.Add(cam);
        }
        root.AddComponent(status);
    });

    private static Template AiCar(int number) => new("ai car " + number, root =>
    {
        root.tag = "car";
        CarFactory.Build(root, CarCatalog.Get(number));
        root.AddComponent(new CarStatus { _is_AI_Car = true, name = "AI " + number });
        // The driver starts disabled; the starter has to enable it at go, which the grid tests
        // check.
        root.AddComponent(new AIDriver { enabled = false });
    });

    /// <summary>
    /// Looks the controller up on the spawned car at each use, so it must not be read before
    /// BuildRace.
    /// </summary>
    private VehicleController PlayerController => _starter.car!.GetComponent<VehicleController>()!;

    [Theory]
    [InlineData(0, 1, "1")]
    [InlineData(1, 1, "1")]
    [InlineData(3, 3, "3")]
    public void The_chosen_level_is_spawned_with_level_0_meaning_1(int chosen, int raced, string label)
    {
        BuildRace(chosen);
        Assert.Equal(raced, _starter.level_no);
        Assert.Equal(label, _hud.LevelLabel.text);
        Assert.Same(_starter.level, GameObject.FindWithTag("Car_Level"));
        Assert.True(_starter.player_Spawned);
        Assert.Same(_starter.car, _starter.Player_Car);
    }

    /// <summary>
    /// Only three levels exist, so 12 cannot be raced: the label keeps the number asked for, while
    /// level_no holds the random one that was spawned, from 1 to 3.
    /// </summary>
    [Fact]
    public void A_level_beyond_the_templates_shows_the_requested_number_while_a_random_level_is_raced()
    {
        BuildRace(12);
        Assert.Equal("12", _hud.LevelLabel.text);
        Assert.InRange(_starter.level_no, 1, 3);
        Assert.NotNull(_starter.level);
    }

    /// <summary>
    /// Zero and negative numbers are corrected silently, while a number past the end of the car
    /// list also leaves a log line. In both cases the stored choice is rewritten to 1, so later
    /// readers agree with the car that was spawned.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    // The scene has cars 1 and 2: a number past them (as a stray "--car 7" leaves it) would spawn nobody.
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void A_car_number_that_is_not_a_car_is_corrected_to_car_1_in_the_current_choices(int stored, bool logged)
    {
        BuildRace(1, car: stored);
        Assert.Equal(1, _starter.playerCarNum);
        Assert.Equal(1, Store.GetInt("weapon_sel_1"));
        Assert.Equal("player car 1", _starter.car!.name);
        Assert.Equal(logged, Engine.LogLines.Any(l => l.Contains("car list", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_second_car_is_raced_when_it_is_the_one_stored()
    {
        BuildRace(1, car: 2);
        Assert.Equal(2, _starter.playerCarNum);
        Assert.Equal("player car 2", _starter.car!.name);
    }

    /// <summary>
    /// Level 3 uses environment 1, so environment 2 is the one that must go off; environment 0
    /// stays on although the level does not name it.
    /// </summary>
    [Fact]
    public void Only_the_levels_environment_and_environment_0_stay_active()
    {
        BuildRace(3);
        var envs = _starter.environments;
        Assert.True(envs[0].activeSelf);
        Assert.True(envs[1].activeSelf);
        Assert.False(envs[2].activeSelf);
        Assert.Equal(1, _starter.env_Number);
    }

    /// <summary>
    /// Ids follow the order of the level's list and start at 1. A handbrake input of 1 holds a car
    /// on the grid.
    /// </summary>
    [Fact]
    public void AI_cars_are_numbered_in_spawn_order_held_and_their_drivers_stay_off()
    {
        BuildRace(1);
        Assert.Equal(2, _starter.AI_Car_Objs.Count);
        Assert.Equal(new[] { 1, 2 }, _starter.AI_Car_Objs.Select(c => c.GetComponent<CarStatus>()!.car_Id));
        Assert.All(_starter.AI_Car_Objs, c =>
        {
            Assert.Equal(1f, c.GetComponent<VehicleController>()!.handbrake_input);
            Assert.False(c.GetComponent<AIDriver>()!.enabled);
        });
    }

    [Fact]
    public void A_stunt_level_spawns_no_AI_and_at_go_releases_only_the_player()
    {
        BuildRace(2);
        Assert.Empty(_starter.AI_Car_Objs);
        Assert.Single(GameObject.FindGameObjectsWithTag("car"));
        // Calls the go step directly and so skips the flag and the countdown.
        _starter.start_Engine();
        Assert.Equal(0f, PlayerController.handbrake_input);
        Assert.True(game_starter.is_Race_Begin);
    }

    [Fact]
    public void The_cars_are_held_on_the_grid_until_go_and_then_released_with_the_AI_drivers_on()
    {
        BuildRace(1);
        Step(30);
        PlayerController.handbrake_input = 0f; // as if something let go early
        Step();
        // One frame is enough to put the brake back, so the starter applies the hold again as
        // frames pass and not just once at spawn.
        Assert.Equal(1f, PlayerController.handbrake_input);
        Assert.False(game_starter.is_Race_Begin);

        Ui.Press(Engine, "START");
        // At 1.9 seconds the flag is gone and the countdown is showing. GridReleased is already
        // true, yet the race has not begun: the two are separate states.
        StepSeconds(1.9f);
        Assert.False(_hud.Flag.activeSelf);
        Assert.True(_hud.Countdown.activeSelf);
        Assert.True(_starter.GridReleased);
        Assert.False(game_starter.is_Race_Begin);

        // This brings the time to 5.1 seconds, past go. The further 0.7 seconds below leave time
        // for the brakes to come off and the start panel to close.
        StepSeconds(3.2f);
        Assert.True(game_starter.is_Race_Begin);
        StepSeconds(0.7f);
        Assert.Equal(0f, PlayerController.handbrake_input);
        Assert.All(_starter.AI_Car_Objs, c =>
        {
            Assert.Equal(0f, c.GetComponent<VehicleController>()!.handbrake_input);
            Assert.True(c.GetComponent<AIDriver>()!.enabled);
        });
        Assert.False(_hud.StartPanel.activeSelf);
        Assert.Null(GameObject.Find("race canvas/countdown root")); // the countdown removed itself
        Assert.NotNull(GameObject.FindWithTag("ingamegui"));
        Assert.False(_hud.Gui.timer_Stopped);
        AssertNoComponentErrors();
    }

    /// <summary>
    /// Presses whichever of the two is given; a null means that device is left alone, so one test
    /// can cover keyboard and gamepad.
    /// </summary>
    private void Press(Key? key, PadButton? pad)
    {
        if (key is { } k)
            Tap(k);
        if (pad is { } p)
            Tap(p);
    }

    /// <summary>The race as the window starts it: the screen's first button has focus.</summary>
    private void BuildRaceForKeys()
    {
        // Must be set before the race is built and stepped, so that START has focus and a
        // confirming key can press it.
        Engine.UI.FocusFirstWhenNone = true;
        BuildRace(1);
        Step();
    }

    /// <summary>
    /// Go comes between 1.9 and 5.1 seconds after the start, so 5.5 seconds is safely past it; the
    /// assertion stops a test early if that timing changes.
    /// </summary>
    private void RaceUntilGo()
    {
        _starter.start_the_game();
        StepSeconds(5.5f);
        Assert.True(game_starter.is_Race_Begin);
    }

    [Theory]
    [InlineData(Key.Enter, null)]
    [InlineData(Key.Space, null)]
    [InlineData(null, PadButton.South)]
    public void Enter_space_or_the_gamepads_south_button_start_the_race(Key? key, PadButton? pad)
    {
        BuildRaceForKeys();
        Assert.Same(_hud.StartButton, Engine.UI.focused);
        Press(key, pad);
        StepSeconds(1.9f);
        Assert.True(_hud.Countdown.activeSelf);
        StepSeconds(3.2f);
        Assert.True(game_starter.is_Race_Begin);
        Assert.Null(Engine.UI.focused); // while racing the keys drive: no race button takes focus
    }

    /// <summary>
    /// Keyboard and gamepad can be mixed: the race may be paused with one and resumed with the
    /// other. Each press must move one step, so a press handled twice would pause and resume at
    /// once and leave Mode at 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, null, Key.Escape, null)]
    [InlineData(Key.P, null, Key.P, null)]
    [InlineData(null, PadButton.Start, null, PadButton.Start)]
    [InlineData(Key.Escape, null, null, PadButton.Start)]
    [InlineData(null, PadButton.East, Key.P, null)]
    public void The_race_pauses_and_resumes_from_the_keys_one_step_a_press(Key? pauseKey, PadButton? pausePad, Key? resumeKey, PadButton? resumePad)
    {
        BuildRaceForKeys();
        RaceUntilGo();
        Press(pauseKey, pausePad);
        Assert.Equal(1, _hud.Gui.Mode);
        Assert.True(_hud.PausePanel.activeSelf);
        // A speed factor of 0 stops game time while paused, and resuming must bring it back to 1.
        Assert.Equal(0f, Time.SpeedFactor);
        Assert.Same(_hud.ResumeButton, Engine.UI.focused);

        Press(resumeKey, resumePad);
        Assert.Equal(0, _hud.Gui.Mode);
        Assert.False(_hud.PausePanel.activeSelf);
        Assert.Equal(1f, Time.SpeedFactor);
    }

    [Fact]
    public void Escape_closes_the_store_opened_over_the_pause_before_it_resumes()
    {
        BuildRaceForKeys();
        RaceUntilGo();
        Tap(Key.P);
        _hud.Gui.medi_kit_pressed(); // no med kits: the store opens on their page
        Step();
        Assert.True(_hud.Store.Panel.activeSelf);

        // The store lies on top of the pause panel, so the first Escape closes it and leaves Mode
        // at 1; it takes a second one to resume.
        Tap(Key.Escape);
        Assert.False(_hud.Store.Panel.activeSelf);
        Assert.Equal(1, _hud.Gui.Mode);
        Tap(Key.Escape);
        Assert.Equal(0, _hud.Gui.Mode);
    }

    [Theory]
    [InlineData(Key.Num1, PadButton.LeftShoulder, "medic_pack_count")]
    [InlineData(Key.Num2, PadButton.RightShoulder, "air_strike_count")]
    [InlineData(Key.Num3, PadButton.North, "grenade_count")]
    public void Number_keys_and_gamepad_buttons_use_the_items_and_their_keys_show_by_the_icons(Key key, PadButton pad, string count)
    {
        // Two items are stored: one for the key press and one for the gamepad press, which brings
        // the count to 0.
        Store.SetInt(count, 2);
        BuildRaceForKeys();
        // The hand-made cars carry no driver object; a med kit needs one to mend.
        _hud.Items.player ??= new GameObject("driver") { tag = "Player" };
        Tap(key);
        Assert.Equal(2, Store.GetInt(count)); // the item buttons wait for the green light like the other race controls
        RaceUntilGo();
        Tap(key);
        Assert.Equal(1, Store.GetInt(count));
        Tap(pad);
        Assert.Equal(0, Store.GetInt(count));

        Tap(Key.P); // paused, the items are covered and keep still
        // Puts one item back, so that the unchanged count is due to the pause and not to having
        // nothing left to use.
        Store.SetInt(count, 1);
        Tap(key);
        Assert.Equal(1, Store.GetInt(count));

        // The number keys follow each other, so Num1 to Num3 give 0 to 2. The same index picks the
        // button and the caption, and index + 1 is the digit the caption must start with.
        var index = key - Key.Num1;
        var button = new[] { _hud.MedicButton, _hud.AirStrikeButton, _hud.GrenadeButton }[index];
        var caps = button.transform.parent!.gameObject.GetComponentsInChildren<Text>().Single(t => t.name == "item keys").text;
        Assert.Equal(RaceHud.ItemKeys[index].Caption, caps);
        Assert.StartsWith((index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), caps);
    }

    /// <summary>
    /// Camera n - 1 belongs to the number n: entry 2 shows for 3, entry 1 for 2 and entry 0 for 1,
    /// about a second each, and each is switched off as the next comes on.
    /// </summary>
    [Fact]
    public void The_countdown_switches_the_cars_cameras_3_2_1_and_off_at_go()
    {
        BuildRace(1);
        _starter.start_the_game();
        // Stops just before the 3 appears; the single step after it and the one-second waits then
        // land just inside each number.
        StepSeconds(1.85f);
        var cams = _starter.car!.GetComponent<CarStatus>()!.animation_Cameras;
        Step();
        Assert.True(cams[2].activeSelf);
        StepSeconds(1f);
        Assert.True(cams[1].activeSelf && !cams[2].activeSelf);
        StepSeconds(1f);
        Assert.True(cams[0].activeSelf && !cams[1].activeSelf);
        StepSeconds(1f);
        Assert.All(cams, c => Assert.False(c.activeSelf));
    }

    /// <summary>
    /// The flag trigger and the banner call happen on both presses, but the panel's reverse trigger
    /// fires once, which is the sign that the countdown was started once.
    /// </summary>
    [Fact]
    public void A_second_press_waves_the_flag_again_but_starts_no_second_countdown()
    {
        BuildRace(1);
        Step();
        var flag = _hud.Flag.GetComponent<Animator>()!;
        _starter.start_the_game();
        _starter.start_the_game();
        Assert.Equal(2, flag.FiredTriggers.Count(t => t == "wave"));
        Assert.Equal(1, _hud.StartPanel.GetComponent<Animator>()!.FiredTriggers.Count(t => t == "reverse"));
        Assert.Equal(2, _ads.Calls.Count(c => c == "HideBanner"));
        Assert.False(_hud.StartPanel.GetComponent<BannerHandlerScript>()!.CanDoCHeck);
    }

    /// <summary>
    /// The question depends on the number that was chosen, not on the level raced: 0 is raced as
    /// level 1 and still asks, while a chosen 1 does not. The banner is requested in all three
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void Every_level_but_level_1_asks_for_the_level_start_interstitial(int chosen, bool asked)
    {
        BuildRace(chosen);
        Step();
        Assert.Contains("ShowBanner LevelLoadBanner", _ads.Calls);
        Assert.Equal(asked, _ads.Calls.Contains("ShowInterstitial LevelStartInterstitial False"));
    }

    /// <summary>
    /// No ads object is in the scene, so the starter must get through its banner and interstitial
    /// steps without one and still reach go with no component errors.
    /// </summary>
    [Fact]
    public void Without_an_ads_host_the_race_starts_all_the_same()
    {
        BuildRace(1, withAdsHost: false);
        Step();
        _starter.start_the_game();
        StepSeconds(5.5f);
        Assert.True(game_starter.is_Race_Begin);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_cross_promotion_pictures_are_checked_on_every_second_race_start()
    {
        BuildRace(1);
        Step();
        // The first start raises the count to 1 and checks no pictures.
        Assert.Equal(1, GameManager.level_start_count);
        Assert.Equal(0, _ads.PictureChecks);
        SceneManager.ActiveScene.RootObjects.ToList().ForEach(o => { });
        GameManager.level_start_count = 1;
        // A second starter with none of its lists filled stands in for the next race start: its
        // first frame takes the count to 2, and that even number brings the check.
        var second = new GameObject("another starter").AddComponent(new game_starter());
        Step();
        Assert.Equal(2, GameManager.level_start_count);
        Assert.Equal(1, _ads.PictureChecks);
        _ = second;
    }

    /// <summary>
    /// Type 7 is unknown: it stays in the store as it is, and the panel keeps layout 0 instead of
    /// switching.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, 0)]
    public void The_stored_control_type_is_passed_on_and_an_unknown_one_keeps_the_layout(int stored, int layout)
    {
        BuildRace(1, controlType: stored);
        var panel = GameObject.FindWithTag("Mox_Canvas")!.GetComponent<TouchControlPanel>()!;
        Assert.Equal(stored, Store.GetInt("control_type"));
        Assert.Equal(layout, panel.current_layout);
    }
}

