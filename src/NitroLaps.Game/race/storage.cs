using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>The older lap system's shared lists, on an object named <see cref="ObjectName"/>.</summary>
public class storage : Behaviour
{
    public const string ObjectName = "Storage";

    public int part = 5;
    public int nexttouse;
    public float halfheight = 1f;
    public GameObject? playercar;
    public player_pos_gui? playercarscript;
    public GameObject? enemycar;
    public Computer_Car_Script? enemycarscript;
    public List<Computer_Car_Script?> allcomputercars = new();
    public GameObject? lapsystemobject;
    public lap_script? lapscript;
    public int menucamefrom;
}
