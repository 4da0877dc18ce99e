using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The car selection panel: browses the cars (one panel each, indexed by car number), buys locked ones with coins,
/// selects the car to race with and opens a car's upgrade panel.
/// </summary>
public class weapon_selection : Behaviour
{
    /// <summary>Gravity while the panel is shown.</summary>
    public static readonly Vector3 ShowroomGravity = new(0f, -15f, 0f);

    public characer_selection_env? cars_obj_script;
    public GameObject? main_menu;
    public GameObject? level_Selection_Panel;
    public int total_weapons = 4;
    public int current_weapon;

    private static readonly HostSlot<bool> IsWeaponSelection = new(() => false);

    /// <summary>Read only by the development overlay.</summary>
    public static bool is_weapon_selection { get => IsWeaponSelection.Value; set => IsWeaponSelection.Value = value; }

    public List<GameObject?> guns = new();
    public Text? total_coins_text;
    public GameObject? not_enough_coinobj;
    public GameObject? loading_panel;
    public GameObject? ads_obj;
    public GameObject? upgrade_panel;
    public Vector3 orignal_gravity;

    // The car on show when a purchase fell short of coins: coming back from the not-enough-coins panel shows it
    // again instead of jumping to the selected car, and does not select it (it is still not owned).
    private int _shortOfCoinsOn;

    protected override void Awake()
    {
        total_weapons = Math.Max(guns.Count - 1, 0);
        ads_obj ??= GameObject.FindWithTag(Tags.ads_obj);
    }

    protected override void OnEnable()
    {
        orignal_gravity = Physics3D.gravity;
        Physics3D.gravity = ShowroomGravity;
        show_total_coins();
        if (_shortOfCoinsOn > 0)
        {
            HideAllPanels();
            current_weapon = _shortOfCoinsOn;
            _shortOfCoinsOn = 0;
            ShowCurrent();
            return;
        }
        ShowSelected();
        set_game_data_values();
    }

    protected override void OnDisable() => Physics3D.gravity = orignal_gravity;

    public void next_weapon_btn_click()
    {
        Panel(current_weapon)?.SetActive(false);
        current_weapon = current_weapon >= total_weapons ? 1 : current_weapon + 1;
        ShowCurrent();
    }

    public void prev_weapon_btn_click()
    {
        Panel(current_weapon)?.SetActive(false);
        current_weapon = current_weapon <= 1 ? total_weapons : current_weapon - 1;
        ShowCurrent();
    }

    /// <summary>Jumps to car <paramref name="wep_no"/>; the showroom model stays as it is.</summary>
    public void next_weapon_btn_click(int wep_no)
    {
        Panel(current_weapon)?.SetActive(false);
        // Numbers outside the cars fall back to car 1 instead of indexing past the panel list.
        current_weapon = wep_no > total_weapons || wep_no < 1 ? 1 : wep_no;
        Panel(current_weapon)?.SetActive(true);
    }

    /// <summary>Buys the shown car for the price written on <paramref name="coins_req"/>.</summary>
    public void buy_weapon(Text? coins_req)
    {
        if (CoinPurchase.TryReadPrice(coins_req?.text, out var price))
        {
            var car = current_weapon;
            if (CoinPurchase.TryBuy(price, purchase =>
                {
                    purchase.SetInt(PlayerData.weapons_unlocked(car), 1);
                    game_data.select_car(purchase, car);
                }))
            {
                HideAllPanels();
                ShowSelected();
                show_total_coins();
            }
            else if (not_enough_coinobj is not null)
            {
                cars_obj_script?.make_allcharater_off();
                _shortOfCoinsOn = current_weapon;
                gameObject.SetActive(false);
                not_enough_coinobj.SetActive(true);
            }
        }
        Click();
    }

    /// <summary>Makes the shown car the selected car and copies its upgrade levels into the current choices.</summary>
    public void set_game_data_values()
    {
        var choices = game_data.Instance;
        choices.ist_weapon_no = current_weapon;
        choices.ist_clip_size = Settings.GetInt(PlayerData.weapon_upgrade(current_weapon, "clipsize"));
        choices.ist_damage_value = Settings.GetInt(PlayerData.weapon_upgrade(current_weapon, "damage"));
        choices.ist_stability = Settings.GetInt(PlayerData.weapon_stability(current_weapon));
        choices.zoom = Settings.GetInt(PlayerData.weapon_upgrade(current_weapon, "zoom"));
    }

    /// <summary>Continues to level selection with the shown car selected (owned or not).</summary>
    public void next_pressed()
    {
        set_game_data_values();
        cars_obj_script?.make_allcharater_off();
        gameObject.SetActive(false);
        level_Selection_Panel?.SetActive(true);
        Show_Banner(BANNERTYPE.LevelSelectionBanner);
        Click();
    }

    public void back_pressed()
    {
        gameObject.SetActive(false);
        main_menu?.SetActive(true);
        Hide_Banner();
        cars_obj_script?.make_allcharater_off();
        ScreenChange();
        Click();
    }

    public void upgrade_weapon(int weapon_num)
    {
        ScreenChange();
        GameManager.weapon_upgrade_no = weapon_num;
        upgrade_panel?.SetActive(true);
        Click();
    }

    public void rate_us_pressed()
    {
        if (links.rate_us_link.Length > 0)
            Application.OpenURL(links.rate_us_link);
        Click();
    }

    /// <summary>Refreshes every coin and item display (the upgrade bars ask for it after a purchase).</summary>
    public void show_total_coins() => CounterDisplays.RefreshAll();

    public void Show_Banner(BANNERTYPE type) => AdRequests.ShowBanner(ads_obj, type);

    public void Hide_Banner() => AdRequests.HideBanner(ads_obj);

    private void ShowSelected()
    {
        var selected = game_data.Instance.ist_weapon_no;
        if (Panel(selected) is null)
        {
            Log.Dev("guns number is wrongly selected");
            selected = 1;
        }
        for (var car = 1; car <= total_weapons; car++)
            Panel(car)?.SetActive(car == selected);
        current_weapon = selected;
        cars_obj_script?.make_charater_on(selected);
    }

    private void ShowCurrent()
    {
        Panel(current_weapon)?.SetActive(true);
        cars_obj_script?.make_allcharater_off();
        cars_obj_script?.make_charater_on(current_weapon);
    }

    private void HideAllPanels()
    {
        for (var car = 1; car <= total_weapons; car++)
            Panel(car)?.SetActive(false);
    }

    private GameObject? Panel(int car) => car >= 1 && car < guns.Count ? guns[car] : null;

    private static void ScreenChange() => GameObject.FindWithTag(Tags.custom_banner)?.SendMessage(Messages.screen_change);

    private static void Click() => GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
}
