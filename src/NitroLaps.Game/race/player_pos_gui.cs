using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Race;

/// <summary>The player's tracker in the older lap system; shows the race position as a picture on the screen.</summary>
public class player_pos_gui : LapTracker
{
    public bool showgui = true;

    /// <summary>One picture per race position.</summary>
    public List<Texture?> PosTextures = new();

    /// <summary>The screen rectangle of the picture, in reference pixels from the top left.</summary>
    public int position_x, position_y, position_width, position_height;

    public List<Computer_Car_Script?> computercars = new();

    /// <summary>The widget the picture is drawn into (the engine draws interface widgets, not immediate calls).</summary>
    public RawImage? position_display;

    public bool ElementsExpand;
    public int ElementsSize;
    public bool computercars_ElementsExpand;
    public int computercars_ElementsSize;

    protected override IEnumerable<LapTracker?> Rivals() => computercars;

    protected override void ShowPosition()
    {
        if (position_display is null)
            return;
        var picture = raceposition < PosTextures.Count ? PosTextures[raceposition] : null;
        var shown = showgui && picture is not null;
        position_display.gameObject.SetActive(shown);
        if (!shown)
            return;
        position_display.texture = picture;
        position_display.gameObject.GetComponent<RectTransform>()?.SetRect(position_x, position_y, position_width, position_height);
    }
}
