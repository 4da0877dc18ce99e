using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// The descriptor of one level, on the spawned level object (tag "Car_Level"): its kind, grid places, laps, AI
/// cars and finish. The level object also holds the level's track.
/// </summary>
public class Vehicle_LevelScript : Behaviour
{
    public const string Tag = Tags.Car_Level;

    /// <summary>The descriptor of the spawned level, or null before a level is spawned.</summary>
    public static Vehicle_LevelScript? Find() => GameObject.FindWithTag(Tag)?.GetComponent<Vehicle_LevelScript>();

    public LevelType Level_Type;

    /// <summary>Grid place and direction of the player car; also the reset direction.</summary>
    public Transform? player_start_pos;

    /// <summary>Which environment (1-based) the level uses.</summary>
    public int env_Num = 1;

    /// <summary>Index of the first route point the AI drivers head for.</summary>
    public int AI_Start_Position;

    /// <summary>One entry per AI car: an index into the race's AI car templates.</summary>
    public List<int> How_Many_AICars = new();

    /// <summary>Grid place of AI car i, in the order of <see cref="How_Many_AICars"/>.</summary>
    public List<GameObject> AI_Cars_Positions = new();

    /// <summary>Checkpoint index where the finish object of a Race level stands.</summary>
    public int winning_WayPoint_Num;

    public int how_Many_Laps = 1;

    /// <summary>Finish place of a Stunt level.</summary>
    public Transform? Level_Win_Position;
}
