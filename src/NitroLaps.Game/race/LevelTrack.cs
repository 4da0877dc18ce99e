using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// What a level's track offers the race: its checkpoints, pickup places, the AI's racing line and how fast the
/// AI may drive it.
/// </summary>
public class LevelTrack : Behaviour
{
    public List<GameObject> Checkpoints = new();
    public List<GameObject> NosPoints = new();
    public List<Vector3> AiRoute = new();

    /// <summary>The level's ceiling on every AI car's speed, km/h; infinite when the level sets none.</summary>
    public float AiTopSpeedKmh = float.PositiveInfinity;
}
