/*
 * Supplies the scene pieces that the race-rule tests put together, and a listener that records
 * results. A derived test calls the helpers inside the Build callback of SceneTest, then steps the
 * scene so that the components run. BuildHud, BuildVoice and BuildLevel fill the shared fields,
 * which stay null until their helper has been called. The static helpers return loose objects such
 * as ground, trigger volumes and cars, which DriveInto can bring together.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>Records the result messages the HUD and the voice player would receive.</summary>
public class ResultListener : Behaviour
{
    /// <summary>
    /// Every call is appended, so a test can check how often and in which order messages came, not
    /// just the last one.
    /// </summary>
    public readonly List<bool> Results = new();
    public readonly List<string> Sounds = new();

    public void game_is_ended(bool status) => Results.Add(status);

    public void play_mission_accomplished() => Sounds.Add("play_mission_accomplished");

    public void play_generic_mission_fail() => Sounds.Add("play_generic_mission_fail");
}

/// <summary>A bare race scene for the rules: a HUD object with its arbiter, a level, an environment with checkpoints.</summary>
public abstract class RulesFixture : SceneTest
{
    protected GameObject HudObject = null!;
    protected InGameGUI Gui = null!;
    protected GameManager Arbiter = null!;
    protected ResultListener Hud = null!;
    protected ResultListener? Voice;
    protected Vehicle_LevelScript Level = null!;
    protected Text LapLabel = null!;
    protected Text VictoryLabel = null!;

    /// <summary>
    /// The GUI, the arbiter and the listener share one tagged object, so a lookup by that tag
    /// reaches all three.
    /// </summary>
    protected void BuildHud()
    {
        HudObject = new GameObject("hud") { tag = "ingamegui" };
        LapLabel = new GameObject("lap").AddComponent(new Text());
        VictoryLabel = new GameObject("victory").AddComponent(new Text());
        var wrongWay = new GameObject("wrong way");
        wrongWay.SetActive(false);
        var refresh = new GameObject("refresh");
        refresh.AddComponent(new Button());
        Gui = HudObject.AddComponent(new InGameGUI
        {
            current_Lap = LapLabel,
            victory_Position = VictoryLabel,
            Wrong_Direction_Panel = wrongWay,
            RefreshBtn = refresh,
        });
        // Four rank lines hold a player and three AI cars; a test with fewer cars can check that
        // the spare lines stay empty.
        for (var i = 0; i < 4; i++)
            Gui.player_Names.Add(new GameObject("rank line " + i).AddComponent(new Text()));
        Arbiter = HudObject.AddComponent(new GameManager());
        Hud = HudObject.AddComponent(new ResultListener());
    }

    protected void BuildVoice() => Voice = new GameObject("voice") { tag = "interactive_sound" }.AddComponent(new ResultListener());

    protected void BuildLevel(LevelType type = LevelType.Lap, int aiCars = 0, int laps = 3)
    {
        var level = new GameObject("level") { tag = "Car_Level" };
        Level = level.AddComponent(new Vehicle_LevelScript { Level_Type = type, how_Many_Laps = laps });
        // One zero entry is added per AI car, so the length of the list equals the number of AI
        // cars.
        for (var i = 0; i < aiCars; i++)
            Level.How_Many_AICars.Add(0);
    }

    protected static GameObject Ground()
    {
        var ground = new GameObject("ground") { layer = Layers.Ground };
        // The box is 1 high and centred at -0.5, so its top face lies exactly at height 0.
        ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 400), center = new Vector3(0, -0.5f, 0) });
        return ground;
    }

    /// <summary>A trigger volume standing at a place, as the track and the props make them.</summary>
    protected static GameObject Volume(string tag, Vector3 at, float yaw = 0f, float size = 6f)
    {
        // The size is the full edge of a cube centred on the place, so the default 6 reaches 3
        // units to each side.
        var volume = new GameObject("volume " + tag) { tag = tag, layer = Layers.Trigger };
        volume.transform.SetPositionAndRotation(at, EulerMath.FromEuler(0f, yaw, 0f));
        volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(size, size, size) });
        return volume;
    }

    /// <summary>A real car of the catalogue.</summary>
    protected static GameObject RealCar(string name, Vector3 at, float yaw = 0f, Action<GameObject>? extra = null)
    {
        var root = new GameObject(name) { tag = "car" };
        root.transform.SetPositionAndRotation(at, EulerMath.FromEuler(0f, yaw, 0f));
        CarFactory.Build(root, CarCatalog.Get(1));
        // The callback runs after the factory has built the car, so it can attach children or
        // components to a finished car.
        extra?.Invoke(root);
        return root;
    }

    /// <summary>Moves an object into a volume between physics steps, so the next step reports the entry.</summary>
    protected void DriveInto(GameObject car, GameObject volume)
    {
        var body = car.GetComponent<Rigidbody>();
        car.transform.position = volume.transform.position;
        // The body is moved along with the transform so that both agree on the place when physics
        // next steps. An object without a Rigidbody is moved by its transform alone.
        if (body is not null)
            body.position = volume.transform.position;
        Step(3);
    }
}
