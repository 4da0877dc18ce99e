using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Hud;

/// <summary>Keeps its object hidden until more than <see cref="after_which_level_enable_it"/> levels are unlocked.</summary>
public class level_complete_check : Behaviour
{
    public int after_which_level_enable_it = 5;

    protected override void OnEnable() => Check();

    protected override void Start() => Check();

    private void Check()
    {
        if (Settings.GetInt(PlayerData.levels_unlocked) <= after_which_level_enable_it)
            gameObject.SetActive(false);
    }
}
