using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Hud;

/// <summary>
/// Owns the race's copies of the item counts. Every spend is written to the settings store at once, so the
/// HUD buttons (which read the store) and this copy stay in step.
/// </summary>
public class store_item_controller : Behaviour
{
    /// <summary>The object tagged "Player", looked up on the first frame; med kits need one.</summary>
    public GameObject? player;

    public InGameGUI? gui_script;

    public int air_strike_count;
    public int medic_pack_count;
    public int grenade_count;
    public int shield_count;

    /// <summary>Rockets handed to the HUD; scene data, never loaded.</summary>
    public int rocket_count;

    protected override void Start()
    {
        calculate_variable_values();
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        set_gui_values();
        player = GameObject.FindWithTag(Tags.Player);
    }

    public void calculate_variable_values()
    {
        air_strike_count = Settings.GetInt(PlayerData.air_strike_count);
        medic_pack_count = Settings.GetInt(PlayerData.medic_pack_count);
        grenade_count = Settings.GetInt(PlayerData.grenade_count);
        shield_count = Settings.GetInt(PlayerData.shield_count);
        if (gui_script is not null)
            set_gui_values();
    }

    public void set_gui_values() =>
        gui_script?.set_items_gui_values(air_strike_count, medic_pack_count, shield_count, rocket_count, grenade_count);

    public void bombard_enemies()
    {
        if (air_strike_count > 0)
            consume_air_strike();
    }

    public void consume_air_strike()
    {
        if (air_strike_count > 0)
        {
            air_strike_count--;
            Settings.SetInt(PlayerData.air_strike_count, air_strike_count);
            CounterDisplays.RefreshAll();
            Voice(Messages.building_blast_sound);
        }
        set_gui_values();
    }

    public void consume_grenade()
    {
        if (grenade_count > 0)
        {
            grenade_count--;
            Settings.SetInt(PlayerData.grenade_count, grenade_count);
            CounterDisplays.RefreshAll();
            Voice(Messages.barrel_shot_sound);
        }
        set_gui_values();
    }

    public void use_medic_kit()
    {
        if (player is null || medic_pack_count <= 0)
            return;
        medic_pack_count--;
        Settings.SetInt(PlayerData.medic_pack_count, medic_pack_count);
        CounterDisplays.RefreshAll();
        Voice(Messages.play_PickUpItem_Sound);
        set_gui_values();
    }

    /// <summary>An item used is heard through the voice and effect player, where the scene has one.</summary>
    private static void Voice(string operation) => GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(operation);

    /// <summary>Rockets cost nothing of their own; the HUD spends an air strike for them.</summary>
    public void consume_rocket()
    {
    }
}
