using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Promo;

/// <summary>
/// More-games panels shown in turn: a new one shows its first panel, and every later enabling anywhere in the run
/// shows the next, wrapping.
/// </summary>
public class more_games : Behaviour
{
    public List<GameObject> games_panels = [];

    private static readonly HostSlot<int> Counter = new(() => 0);

    /// <summary>Shared by every more-games component of the run.</summary>
    public static int counter { get => Counter.Value; set => Counter.Value = value; }

    protected override void OnEnable()
    {
        if (games_panels.Count == 0)
            return;
        if (counter >= games_panels.Count)
            counter = 0;
        ShowOnly(counter);
        counter++;
    }

    protected override void Start()
    {
        counter = 0;
        ShowOnly(0);
        counter = 1;
    }

    private void ShowOnly(int index)
    {
        for (var i = 0; i < games_panels.Count; i++)
            games_panels[i].SetActive(i == index);
    }
}
