using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Menus;

/// <summary>The showroom behind the car selection: one model per car number (entry 0 is not a car), at most one shown.</summary>
public class characer_selection_env : Behaviour
{
    public List<GameObject?> characters = new();

    /// <summary>Hides every model, then shows model <paramref name="id"/> if there is one.</summary>
    public void make_charater_on(int id)
    {
        make_allcharater_off();
        if (id >= 0 && id < characters.Count)
            characters[id]?.SetActive(true);
    }

    public void make_allcharater_off()
    {
        foreach (var model in characters)
            model?.SetActive(false);
    }
}
