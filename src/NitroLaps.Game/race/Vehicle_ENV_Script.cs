using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// The environment of a race (tag "env"): at its first frame it numbers the checkpoints, places the nitrous
/// pickups and the finish object the level type calls for.
/// </summary>
public class Vehicle_ENV_Script : Behaviour
{
    /// <summary>The checkpoints in driving order.</summary>
    public List<GameObject> wayPoints = new();

    /// <summary>Places of nitrous pickups.</summary>
    public List<GameObject> NosPoints = new();

    /// <summary>Finish marker of a Lap level.</summary>
    public Template? End_Point_Laps;

    /// <summary>Nitrous pickup (tagged "Nos_Obj").</summary>
    public Template? NOS_Obj;

    public int game_EndPoint_Num;

    /// <summary>Finish object of Race and Stunt levels.</summary>
    public Template? End_Point;

    public Vehicle_LevelScript? Level_Script;

    protected override void Start()
    {
        Level_Script = Vehicle_LevelScript.Find();
        if (Level_Script is null)
            return;

        // The level carries its own track; its checkpoints and pickup places become this environment's.
        var track = Level_Script.GetComponent<LevelTrack>();
        if (track is not null)
        {
            wayPoints = new List<GameObject>(track.Checkpoints);
            NosPoints = new List<GameObject>(track.NosPoints);
        }

        if (Level_Script.Level_Type == LevelType.Stunt)
        {
            if (End_Point is not null && Level_Script.Level_Win_Position is { } win)
                GameObject.Instantiate(End_Point, win.position, win.rotation);
            return;
        }

        AssignIdsToPoints();
        Instantiate_NOS_Objs();
        game_EndPoint_Num = Level_Script.winning_WayPoint_Num;
        switch (Level_Script.Level_Type)
        {
            case LevelType.Race:
                if (End_Point is not null && game_EndPoint_Num >= 0 && game_EndPoint_Num < wayPoints.Count)
                {
                    var at = wayPoints[game_EndPoint_Num].transform;
                    GameObject.Instantiate(End_Point, at.position, at.rotation);
                }
                break;
            case LevelType.Lap:
                if (End_Point_Laps is not null && wayPoints.Count > 0)
                {
                    var last = wayPoints[^1].transform;
                    GameObject.Instantiate(End_Point_Laps, last.position, last.rotation);
                }
                break;
        }
    }

    /// <summary>Checkpoint i gets id i; checkpoint 0 keeps its id.</summary>
    public void AssignIdsToPoints() => wayPoints_Container.Number(wayPoints);

    public void Instantiate_NOS_Objs()
    {
        if (NOS_Obj is null)
            return;
        foreach (var place in NosPoints)
            GameObject.Instantiate(NOS_Obj, place.transform.position, place.transform.rotation);
    }
}
