using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>A checkpoint: a trigger volume across the road, facing the driving direction, numbered in driving order.</summary>
public class WayPoint : Behaviour
{
    /// <summary>Position of this checkpoint in the driving order (0 is the start line).</summary>
    public int id;
}
