using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Hud;

/// <summary>
/// The standings card shows as many lines as the race has cars: the lines past the last car are hidden and
/// the card shrinks to fit, so a four-car race does not show four empty places.
/// </summary>
public class StandingsCard : Behaviour
{
    /// <summary>One object per rank line (its number and its name), best first.</summary>
    public List<GameObject> rows = new();

    public RectTransform? card;
    public float rowHeight = 30f;
    public float padding = 12f;

    protected override void Start() => Fit();

    // The level may come up after the HUD; keep looking until it is there, then stop.
    protected override void Update() => Fit();

    private void Fit()
    {
        if (Vehicle_LevelScript.Find() is not { } level)
            return;
        enabled = false;
        var cars = Math.Clamp(level.How_Many_AICars.Count + 1, 1, Math.Max(1, rows.Count));
        for (var i = 0; i < rows.Count; i++)
            rows[i].SetActive(i < cars);
        if (card is not null)
            card.sizeDelta = card.sizeDelta with { Y = cars * rowHeight + padding };
    }
}
