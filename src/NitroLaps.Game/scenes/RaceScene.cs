using System.Numerics;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Analytics;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Content;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// The race scene "1": environments, level templates (each carrying its track), player and AI car templates,
/// the HUD, the on-screen controls, the cameras and the race bootstrapper.
/// </summary>
public static class RaceScene
{
    public const string Name = "1";

    /// <summary>Names the AI drivers go by on the rank list.</summary>
    private static readonly string[] AiNames = { "Blaze", "Vortex", "Nova", "Rook", "Jinx", "Maverick", "Storm" };

    public static void Build(Scene scene, LaunchOptions options) => Build(scene, options, GameConfig.BuiltIn());

    /// <summary>
    /// The maker's own ads of the race: the banner slot, kept filled while the start, pause or an end panel is up,
    /// icon ads beside the results, and the full-screen interstitial that tells the moment by those panels.
    /// </summary>
    private static void BuildHouseAds(RaceHud.Parts hud, GameConfig config)
    {
        var banner = HouseAdsLayout.BannerSlot(config);
        foreach (var screen in new[] { hud.StartPanel, hud.PausePanel, hud.SuccessPanel, hud.FailPanel })
            HouseAdsLayout.Watch(screen, banner);
        HouseAdsLayout.IconAd(HouseAdsLayout.CardOf(hud.SuccessPanel), 225, 502, config, "results icon ad");
        HouseAdsLayout.IconAd(hud.FailPanel, 960, 320, config, "results icon ad");
        HouseAdsLayout.Interstitial(config, hud.StartPanel, hud.PausePanel, hud.SuccessPanel, hud.FailPanel);
    }

    public static void Build(Scene scene, LaunchOptions options, GameConfig config)
    {
        // While the race loads: its first collisions then find their code compiled.
        RaceWarmUp.Start();
        scene.Render.fog = true;
        RaceLayers.Configure();
        NitroLaps.Game.Menus.Language_Changer_Manager.Create();
        new GameObject("links").AddComponent(ConfiguredLinks.Table(config.links));
        var environments = BuildEnvironments();
        var hud = RaceHud.Build(config.show_fps);
        if (options.ExitAfterRace) hud.Hud.AddComponent(new NitroLaps.Game.Hud.RaceResultReport());
        BuildHouseAds(hud, config);

        var touch = UiKit.Canvas("touch controls", sortOrder: 5);
        touch.tag = Tags.Mox_Canvas;
        touch.AddComponent(new TouchControlPanel
        {
            caption_text = NitroLaps.Game.Menus.Language_Changer_Manager.Text,
        });

        BuildCameras();
        BuildAmbience();
        BuildMusicAndVoices();

        var levels = new List<Template?> { null };
        var catalog = LevelCatalog.BuiltIn();
        for (var n = 1; n <= catalog.Count; n++)
            levels.Add(LevelTemplate(catalog.Get(n)));

        var players = new List<Template?> { null };
        for (var n = 1; n < CarCatalog.Cars.Count; n++)
            players.Add(PlayerCarTemplate(CarCatalog.Cars[n]!));

        var aiCars = new List<Template>();
        for (var i = 0; i < 6; i++)
            aiCars.Add(AiCarTemplate(CarCatalog.Cars[1 + i % (CarCatalog.Cars.Count - 1)]!, i));

        var starterObject = new GameObject("game_starter");
        var starter = starterObject.AddComponent(new game_starter
        {
            racing_Flag = hud.Flag,
            players = players,
            environments = environments,
            levels = levels,
            AI_Cars = aiCars,
            level_start_countdown_text = hud.Countdown,
            start_panel = hud.StartPanel,
            level_no_text = hud.LevelLabel,
        });
        hud.StartButton.onClick.AddListener(starter.start_the_game);
        starterObject.AddComponent(new RivalNames { names = AiNames.ToList() });

        // After the environments, so their checkpoint lists are filled when the keeper counts them at its first frame.
        new GameObject("standings").AddComponent(new WayPointManager());
        new GameObject("level start analytics").AddComponent(new level_Start_analytics());

        if (options.Autopilot)
            new GameObject("autopilot").AddComponent(new Autopilot());
    }

    /// <summary>The race's ambience on the object the HUD switches off while paused, so a pause silences it.</summary>
    private static void BuildAmbience()
    {
        var all = new GameObject("All_Audio_Sources") { tag = Tags.All_Audio_Sources };
        all.AddComponent(new AudioSource { clip = CarSounds.Ambience, loop = true });
        all.AddComponent(new audiopausecsharp { isMusic = false });
    }

    /// <summary>
    /// The race music (its track is picked at the first frame from the level's environment) and the voice and effect
    /// player, which takes the race-end requests: a win silences the race music for the fanfare, then the victory track
    /// comes in.
    /// </summary>
    private static void BuildMusicAndVoices()
    {
        var music = new GameObject("race music") { tag = Tags.ingame_music };
        music.AddComponent(new AudioSource { loop = true, playOnAwake = false });
        music.AddComponent(new audiopausecsharp { isMusic = true });
        music.AddComponent(new RaceMusicChoice());
        music.AddComponent(new ingame_music());

        var voices = new GameObject("interactive sound");
        voices.AddComponent(new AudioSource { playOnAwake = false });
        voices.AddComponent(new audiopausecsharp { isMusic = false });
        voices.AddComponent(new interactive_sound_player
        {
            ObjectiveComplete = RaceSounds.Win(),
            looser = RaceSounds.Lose(),
            pickupItem = RaceSounds.Item(),
            building_blast = RaceSounds.Blast(),
            barrel_blast = RaceSounds.Crack(),
        });
        voices.AddComponent(new race_end_voice());
    }

    private static List<GameObject> BuildEnvironments()
    {
        var common = new GameObject("environment 0");
        var meta = new env_start_meta();
        meta.skyboxes.Add(null);
        meta.ambient_color.Add(Color.White);
        var list = new List<GameObject> { common };
        for (var env = 1; env <= 4; env++)
        {
            var look = EnvironmentLook.For(env);
            meta.skyboxes.Add(SkyPanorama.Material(look));
            meta.ambient_color.Add(look.Ambient);

            var root = new GameObject("environment " + env) { tag = Tags.env };
            root.AddComponent(new Vehicle_ENV_Script
            {
                NOS_Obj = RaceProps.NosPickup(),
                End_Point = RaceProps.FinishGate(winVolume: true),
                End_Point_Laps = RaceProps.FinishGate(winVolume: false),
            });
            root.AddComponent(new Level_Start_Position { Fireworks = RaceProps.Fireworks(root) });
            root.AddComponent(new EnvironmentSky { env = env });

            var sun = new GameObject("sun");
            sun.transform.SetParent(root.transform, worldPositionStays: false);
            sun.transform.rotation = EulerMath.LookRotation(look.SunDirection, Vector3.UnitY);
            sun.AddComponent(new Light { type = LightType.Directional, color = look.SunColor, intensity = 1f });
            list.Add(root);
        }
        common.AddComponent(meta);
        // After the fog settings, which put the environment's sky in place at the same first frame.
        common.AddComponent(new NitroLaps.Game.Menus.sky_box_rotation());
        return list;
    }

    /// <summary>Enough rank looks for the largest grid.</summary>
    private const int BadgeRanks = 8;

    private static void BuildCameras()
    {
        var main = new GameObject("main camera") { tag = Camera.MainCameraTag };
        main.transform.position = new Vector3(0, 6, -12);
        main.AddComponent(new Camera { fieldOfView = 62f, nearClipPlane = 0.3f, farClipPlane = 700f, depth = 0 });
        main.AddComponent(new ChaseCamera());
        main.AddComponent(new ViewClearance());
        main.AddComponent(new NitroLaps.Game.Menus.play_btn_Sound());

        var minimap = new GameObject("minimap camera");
        minimap.AddComponent(new Camera
        {
            fieldOfView = 60f,
            nearClipPlane = 1f,
            farClipPlane = 400f,
            depth = 2,
            rect = new Rect(0.775f, 0.62f, 0.205f, 0.34f),
            clearFlags = CameraClearFlags.SolidColor,
            backgroundColor = Color.FromHex("#1b2a1c"),
            // A map, not a second view: the road surfaces, no land, scenery or car bodies; the cars are its marks.
            cullingMask = 1 << Layers.Ground,
        });
        // The road is drawn once into a picture laid in the plane of the player car, under the camera that follows it.
        minimap.AddComponent(new MapView { pictureDistance = Minimap_Cam_Script.Height });
        minimap.AddComponent(new Minimap_Cam_Script());
    }

    private static Template LevelTemplate(LevelInfo level) => new("level " + level.Number, root =>
    {
        root.tag = Tags.Car_Level;
        var built = TrackBuilder.Build(root, level.Track);
        Animate(built.Root);

        var script = new Vehicle_LevelScript
        {
            Level_Type = level.Type,
            env_Num = level.Environment,
            AI_Start_Position = level.AiStartPosition,
            How_Many_AICars = level.AiCars.ToList(),
            winning_WayPoint_Num = level.WinningWaypoint,
            how_Many_Laps = level.Laps,
        };
        script.player_start_pos = Marker(root, "player start", built.Grid[0].Position, built.Grid[0].Rotation).transform;
        for (var i = 0; i < level.AiCars.Count && i + 1 < built.Grid.Count; i++)
            script.AI_Cars_Positions.Add(Marker(root, "ai place " + (i + 1), built.Grid[i + 1].Position, built.Grid[i + 1].Rotation));
        script.Level_Win_Position = Marker(root, "win place", built.FinishPlace.Position, built.FinishPlace.Rotation).transform;

        // Drag and checkpoint levels have no finish object of their own: the level's data names where the "win" volume stands.
        if (level.Type is LevelType.Drag or LevelType.CheckPoints && level.FinishCheckpoint is { } at && at < built.Checkpoints.Count)
        {
            var gate = GameObject.Instantiate(RaceProps.FinishGate(winVolume: true));
            gate.transform.SetParent(root.transform, worldPositionStays: false);
            var cp = built.Checkpoints[at].transform;
            gate.transform.SetPositionAndRotation(cp.position, cp.rotation);
        }

        var track = new LevelTrack();
        track.Checkpoints.AddRange(built.Checkpoints);
        foreach (var (position, rotation) in built.NosPoints)
            track.NosPoints.Add(Marker(root, "nos place", position, rotation));
        track.AiRoute.AddRange(built.AiRoute);
        if (level.AiTopSpeedKmh is { } aiTop)
            track.AiTopSpeedKmh = aiTop;
        root.AddComponent(track);
        root.AddComponent(script);
    });

    /// <summary>The sea drifts and the ramps' arrows run up them.</summary>
    private static void Animate(GameObject track)
    {
        track.transform.Find("Sea")?.gameObject.AddComponent(new NitroLaps.Game.Menus.UVScroller_water());
        track.transform.Find("Ramps")?.gameObject.AddComponent(new NitroLaps.Game.Menus.UVScroller_C { scrollSpeed = 0.6f, MainoffsetY = -1f });
    }

    private static GameObject Marker(GameObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var marker = new GameObject(name);
        marker.transform.SetParent(parent.transform, worldPositionStays: false);
        marker.transform.SetPositionAndRotation(position, rotation);
        return marker;
    }

    private static Template PlayerCarTemplate(CarInfo car) => new("player car " + car.number, root =>
    {
        root.tag = Tags.car;
        var rig = CarFactory.Build(root, NitroLaps.Game.Menus.CarPaint.Painted(car));
        // The car itself is tagged "car" for the checkpoints; its driver marks the scene as a race for the item store.
        var driver = new GameObject("driver") { tag = Tags.Player };
        driver.transform.SetParent(root.transform, worldPositionStays: false);
        // The player's name on the rank list is an interface text; the car is made at race bring-up, when the translator is ready.
        var status = new CarStatus { _is_Player_Car = true, car_Id = 0, name = NitroLaps.Game.Menus.Language_Changer_Manager.Text("You") };
        foreach (var anchor in rig.AnimationCameras)
        {
            anchor.AddComponent(new Camera { fieldOfView = 55f, depth = 5, farClipPlane = 500f });
            anchor.SetActive(false);
            status.animation_Cameras.Add(anchor);
        }
        AddBadge(root, status, CarGeometry.For(car.shape).Roof);
        // Hidden until the race status shows it.
        status.miniMap_Indicator = MinimapMarker(root, "#ffe14a", 5f, height: 31f);
        status.miniMap_Indicator.SetActive(false);
        root.AddComponent(status);
        root.AddComponent(new PlayerCarInput());
        root.AddComponent(new AIDriver { enabled = false });
        root.AddComponent(new VehicleAudio { is_player = true });
        root.AddComponent(new OffWorldRescue());
        AddSensors(root, CarGeometry.For(car.shape));
    });

    /// <summary>
    /// The player car's two sensors: one meets the track's ramps, speed gates and landings, the other its fail
    /// volumes (whose handler stops the engine on any volume, so it must meet nothing else).
    /// </summary>
    private static void AddSensors(GameObject car, CarGeometry g)
    {
        var size = new Vector3(g.Width * 0.8f, 1f, g.Length * 0.8f);
        var ramps = new GameObject("ramp sensor") { layer = RaceLayers.ZoneSensor };
        ramps.transform.SetParent(car.transform, worldPositionStays: false);
        ramps.AddComponent(new BoxCollider { isTrigger = true, size = size, center = new Vector3(0f, 0.6f, 0f) });
        ramps.AddComponent(new checkRamp { isPlayer = true });
        var fail = new GameObject("fail sensor") { layer = RaceLayers.FailSensor };
        fail.transform.SetParent(car.transform, worldPositionStays: false);
        fail.AddComponent(new BoxCollider { isTrigger = true, size = size, center = new Vector3(0f, 0.6f, 0f) });
        fail.AddComponent(new Car_Level_Fail_Complete());
    }

    private static Template AiCarTemplate(CarInfo car, int index) => new("ai car " + (index + 1), root =>
    {
        root.tag = Tags.car;
        CarFactory.Build(root, car with { body_color = AiPaint[index % AiPaint.Length] });
        var status = new CarStatus { _is_AI_Car = true, name = AiNames[index % AiNames.Length] };
        AddBadge(root, status, CarGeometry.For(car.shape).Roof);
        // The rivals' markers are smaller and always on; the map draws no car bodies.
        MinimapMarker(root, AiPaint[index % AiPaint.Length], 3.5f, height: 30f);
        root.AddComponent(status);
        root.AddComponent(new AIDriver { enabled = false });
        root.AddComponent(new VehicleAudio());
        root.AddComponent(new OffWorldRescue());
    });

    private static void AddBadge(GameObject car, CarStatus status, float roof)
    {
        status.transparent = RankBadges.Transparent();
        status.positions = RankBadges.Materials(BadgeRanks);
        status.positionStatusShower = RankBadges.Badge(car, roof + 1.2f, status.transparent);
    }

    /// <summary>
    /// The car's dot on the minimap, where the car is on the road, sized as a disc that high over the car looks
    /// from the minimap camera; the higher mark covers a lower one.
    /// </summary>
    private static GameObject MinimapMarker(GameObject car, string color, float radius, float height)
    {
        var marker = new GameObject("minimap marker");
        marker.transform.SetParent(car.transform, worldPositionStays: false);
        marker.AddComponent(new MapMark { color = Color.FromHex(color), radius = radius, height = height });
        return marker;
    }

    private static readonly string[] AiPaint = { "#d7263d", "#1b998b", "#f4a259", "#5b8e7d", "#8e44ad", "#2e86de" };
}

/// <summary>Sets the sky colours of its environment when it comes alive (fog and ambient come from the level's table).</summary>
public class EnvironmentSky : Behaviour
{
    public int env;

    protected override void Start()
    {
        if (Vehicle_LevelScript.Find() is { } level && level.env_Num == env)
            EnvironmentLook.For(env).Apply(gameObject.scene.Render);
    }
}
