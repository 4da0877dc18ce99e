using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>The fireworks of the environment, shown when the player wins.</summary>
public class Level_Start_Position : Behaviour
{
    public GameObject? Fireworks;

    public void start_Fireworks() => Fireworks?.SetActive(true);
}
