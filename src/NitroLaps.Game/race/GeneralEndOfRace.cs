using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>Mirrors the older lap display's finish every frame; the race end itself is decided elsewhere.</summary>
public class GeneralEndOfRace : Behaviour
{
    public lap_script? lapScript;
    public bool hasFinished;
    public bool hasFadedGUIIn;
    public int positionFinished;

    protected override void Update()
    {
        if (lapScript is null)
            return;
        hasFinished = lapScript.hasfinished;
        positionFinished = lapScript.positionfinished;
        if (hasFinished)
            hasFadedGUIIn = true;
    }
}

/// <summary>An older pause hook with no behaviour.</summary>
public class AudioPause1 : Behaviour
{
}

/// <summary>An older effect hook with no behaviour.</summary>
public class PlayFX : Behaviour
{
}
