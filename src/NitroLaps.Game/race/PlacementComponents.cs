using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;

namespace NitroLaps.Game.Race;

/// <summary>Detaches its object from its parent at its first frame, keeping its place.</summary>
public class disbale_parent : Behaviour
{
    protected override void Start() => transform.SetParent(null, worldPositionStays: true);
}

/// <summary>An editor marker: a sphere drawn in the scene view only, so nothing happens in the game.</summary>
public class draw_gizmos : Behaviour
{
    public Color color = Color.White;
    public float size = 1f;
}

/// <summary>Holds the AI car templates of a scene.</summary>
public class AI_Cars_Container : Behaviour
{
    public List<Template> AI_Cars = new();
}

/// <summary>Destination places, each with a flag that it has been taken.</summary>
public class dest_positions : Behaviour
{
    public List<Transform> dest_pos = new();
    public bool[] pos_free_lock_fired = Array.Empty<bool>();

    protected override void Start() => pos_free_lock_fired = new bool[dest_pos.Count];
}

public enum array_level_type
{
    zipline = 0,
    Tanks = 1,
    EnemyBoss = 2,
    Simple = 3,
}

/// <summary>An older placement component: puts the player (and a flying helper) on their start places.</summary>
public class array_start_pos : Behaviour
{
    public List<string> objectiveTexts = new();
    public bool is_zipline_level;
    public array_level_type Level_Type;
    public int NumOfTanks;
    public string level_text = "";
    public GameObject? cameraPath;
    public GameObject? gizmoToFollow;
    public List<GameObject> enemy_spawners = new();
    public bool isFlyLevel = true;
    public List<Transform> array_enemy_pos = new();
    public List<GameObject> level_elements = new();
    public Transform? player_start_pos;
    public Transform? player_fly_start_pos;
    public Vector3 rot_x_limits = new(-360, 360, 0);
    public Vector3 rot_y_limits = new(-360, 360, 0);
    public bool should_not_fog;
    public Vector2 speed_of_bird = new(3.5f, 5f);
    public float speed_of_chasing = 4f;
    public float total_time;
    public bool is_static;

    protected override void Awake()
    {
        Settings.SetInt(Startup.PlayerData.TankExplosives, 0);
        PlacePlayer();
    }

    protected override void Start()
    {
        if (isFlyLevel)
        {
            var flyer = GameObject.FindWithTag(Tags.player_fly);
            if (flyer is null)
                Log.Dev("Flying Robot not fouund!");
            else if (player_fly_start_pos is null)
                Log.Dev("pos not fouund!");
            else
                flyer.transform.SetPositionAndRotation(player_fly_start_pos.position, player_fly_start_pos.rotation);
        }
        PlacePlayer();
    }

    private void PlacePlayer()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (player is not null && player_start_pos is not null)
            player.transform.SetPositionAndRotation(player_start_pos.position, player_start_pos.rotation);
    }
}
