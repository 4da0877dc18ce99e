using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>What a level's track offers the race: its checkpoints, pickup places and the AI's racing line.</summary>
public class LevelTrack : Behaviour
{
    public List<GameObject> Checkpoints = new();
    public List<GameObject> NosPoints = new();
    public List<Vector3> AiRoute = new();
}
