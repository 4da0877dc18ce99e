using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>
/// Shows the car selection's continue button only while the car on show is owned: continuing selects the shown
/// car without asking whether it was bought, so a locked car must be bought before it can be raced.
/// </summary>
public sealed class ContinueWhenOwned : Behaviour
{
    public weapon_selection? selection;
    public GameObject? button;

    protected override void LateUpdate()
    {
        if (selection is null || button is null)
            return;
        var owned = Settings.GetInt(PlayerData.weapons_unlocked(selection.current_weapon)) != 0;
        if (button.activeSelf != owned)
            button.SetActive(owned);
    }
}
