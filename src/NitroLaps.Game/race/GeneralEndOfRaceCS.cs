using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>Takes the older race components' "RaceFinished" message so it has a receiver; the race end is decided elsewhere.</summary>
public class GeneralEndOfRaceCS : Behaviour
{
    public void RaceFinished(int positionFinished)
    {
    }
}
