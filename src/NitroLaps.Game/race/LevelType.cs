/*
 * Decides which finish object Vehicle_ENV_Script places and where it stands.
 */
namespace NitroLaps.Game.Race;

/// <summary>Kinds of level.</summary>
public enum LevelType
{
    Lap = 0,
    Drag = 1,
    Race = 2,
    CheckPoints = 3,
    Stunt = 4,
}
