using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The item store panel (tag "store"), in the menus and in the race. In a race it stops the game while it is
/// showing; whichever way it closes, hiding it lets the game run again.
/// </summary>
public class store_selection : Behaviour
{
    public GameObject? nec_panel;

    /// <summary>The store runs inside a race: an object tagged "Player" existed when it started.</summary>
    public bool is_game_play;

    public int total_coins, total_medi_pack, total_air_strike_pack, total_rocket_pack, total_grenade_pack;

    /// <summary>Panels to show again when the store closes.</summary>
    public GameObject? prev_panel, prev_panel_1;

    /// <summary>The store's tabs by number (1 med kits, 2 air strikes, 3 grenades); unset entries are skipped.</summary>
    public List<GameObject?> store_item_active = new() { null, null, null, null };

    /// <summary>Tab shown when the store opens.</summary>
    public int panel_to_activate;

    protected override void OnEnable()
    {
        if (is_game_play)
            Time.SpeedFactor = 0f;
        get_count_of_items();
    }

    protected override void Start()
    {
        show_tab(panel_to_activate);
        is_game_play = GameObject.FindWithTag(Tags.Player) is not null;
        get_count_of_items();
        if (is_game_play)
            Time.SpeedFactor = 0f;
    }

    protected override void OnDisable() => Time.SpeedFactor = 1f;

    // ---- buying ----

    public void buy_medic_pack(GameObject? obj_clicked) => buy(obj_clicked, PlayerData.medic_pack_count);

    public void buy_air_strike_pack(GameObject? obj_clicked) => buy(obj_clicked, PlayerData.air_strike_count);

    /// <summary>The grenade page the race HUD opens on an empty stock sells grenades the same way.</summary>
    public void buy_grenade_pack(GameObject? obj_clicked) => buy(obj_clicked, PlayerData.grenade_count);

    private void buy(GameObject? obj_clicked, string countKey)
    {
        var meta = obj_clicked?.GetComponent<purchase_meta>();
        if (meta is null)
        {
            Log.Dev("buy button without purchase_meta");
            return;
        }
        var items = meta.number_of_items;
        var bought = CoinPurchase.TryBuy(meta.price, purchase => purchase.SetInt(countKey, CoinMath.Add(Settings.GetInt(countKey), items)));
        if (bought)
        {
            get_count_of_items();
            CounterDisplays.RefreshAll();
        }
        else if (nec_panel is not null)
        {
            // Without a not-enough-coins panel the store stays up rather than leaving the player on nothing.
            nec_panel.SetActive(true);
            nec_panel.SendMessage(Messages.set_prev_panel, gameObject);
            gameObject.SetActive(false);
        }
        Click();
    }

    // ---- closing ----

    public void back_pressed()
    {
        if (!is_game_play)
            prev_panel?.SetActive(true);
        gameObject.SetActive(false);
        Click();
    }

    /// <summary>Resumes the race; once the race has ended its panels stay away.</summary>
    public void play_btn_pressed()
    {
        if (is_game_play && !race_ended())
        {
            prev_panel?.SetActive(true);
            prev_panel_1?.SetActive(true);
        }
        gameObject.SetActive(false);
        Click();
    }

    public void back_simple() => close();

    public void header_off() => close();

    public void set_prev_panel(GameObject? panel) => prev_panel = panel;

    public void set_prev_1_panel(GameObject? panel) => prev_panel_1 = panel;

    public void prev_panel_store(GameObject? panel)
    {
        prev_panel = panel;
        close();
    }

    public void prev_panel_1_store(GameObject? panel)
    {
        prev_panel_1 = panel;
        close();
    }

    public void open_nec_panel()
    {
        if (nec_panel is { activeSelf: false })
            nec_panel.SetActive(true);
    }

    // ---- tabs and counts ----

    public void button_item_clicked(int no)
    {
        show_tab(no);
        Click();
    }

    /// <summary>Message "open_store_panel_no" from the race HUD.</summary>
    public void open_store_panel_no(int temp)
    {
        panel_to_activate = temp;
        show_tab(temp);
    }

    public void get_count_of_items()
    {
        total_coins = Settings.GetInt(PlayerData.total_coins);
        total_medi_pack = Settings.GetInt(PlayerData.medic_pack_count);
        total_air_strike_pack = Settings.GetInt(PlayerData.air_strike_count);
        total_rocket_pack = Settings.GetInt(PlayerData.rocket_count);
        total_grenade_pack = Settings.GetInt(PlayerData.grenade_count);
        CounterDisplays.RefreshAll();
        // The race's item controller must see a purchase at once, or the new items could not be spent.
        GameObject.FindWithTag(Tags.ingamegui)?.SendMessage(Messages.refresh_values);
    }

    public void show_values_function() => get_count_of_items();

    /// <summary>Shows one tab and hides the others; a number without a tab leaves the current one showing.</summary>
    private void show_tab(int no)
    {
        if (no < 0 || no >= store_item_active.Count || store_item_active[no] is null)
            return;
        for (var i = 0; i < store_item_active.Count; i++)
            store_item_active[i]?.SetActive(i == no);
    }

    private void close()
    {
        gameObject.SetActive(false);
        Click();
    }

    private static bool race_ended() =>
        GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<GameManager>()?.is_game_ended() == true;

    private static void Click() => GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
}
