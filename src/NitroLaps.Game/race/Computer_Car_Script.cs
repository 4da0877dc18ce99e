using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race;

/// <summary>A computer car's tracker in the older lap system; shows its race position on a renderer of the car.</summary>
public class Computer_Car_Script : LapTracker
{
    public bool hasbeenaddedtofinishingposition;
    public bool textureEnabled = true;
    public GameObject? objecttochangetexture;

    /// <summary>One look per race position.</summary>
    public List<Material?> positionTextures = new();

    /// <summary>The object carrying the player's tracker.</summary>
    public GameObject? playercar;

    public List<Computer_Car_Script?> othercomputercars = new();

    public bool ElementsExpand;
    public int ElementsSize;
    public bool othercomputercars_ElementsExpand;
    public int othercomputercars_ElementsSize;

    protected override IEnumerable<LapTracker?> Rivals() =>
        othercomputercars.Append<LapTracker?>(playercar?.GetComponent<player_pos_gui>());

    protected override void ShowPosition()
    {
        if (objecttochangetexture?.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        renderer.enabled = textureEnabled;
        if (textureEnabled && raceposition < positionTextures.Count && positionTextures[raceposition] is { } look)
            renderer.material = look;
    }
}
