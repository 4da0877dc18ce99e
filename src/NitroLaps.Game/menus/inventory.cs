using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>
/// One upgrade bar of a car: its level (stored under "weapon_" + car + "_" + name) as a fifth of the bar per
/// level, the price of the next level and the button that buys it.
/// </summary>
public class inventory : Behaviour
{
    /// <summary>Shown by the bar once the last level is bought.</summary>
    public const string UpgradedText = "UPGRADED";

    /// <summary>The object the car selection panel sits on; it refreshes the coin displays after a purchase.</summary>
    public const string CarSelectionName = "Weapon_Selection";

    public GameObject? weapon_upgrade_panel;
    public string inventory_name = "";
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;
    public GameObject? not_enough_coinobj;
    public Image? bar_image;
    public List<int> upgrade_prices = new();
    public string weapon_name = "";
    public int next_invent_no;

    protected override void Awake()
    {
        weapon_name = UpgradeLevel.CreateKey(weapon_number, inventory_name, initial_value);
    }

    protected override void OnEnable() => fill_bar();

    public void fill_bar()
    {
        var level = UpgradeLevel.ShowOn(weapon_name, bar_image);
        if (level >= final_value)
        {
            upgrade_btn?.SetActive(false);
            SetPrice(UpgradedText);
            next_invent_no = level;
        }
        else if (level + 1 >= 0 && level + 1 < upgrade_prices.Count)
        {
            upgrade_btn?.SetActive(true);
            SetPrice(upgrade_prices[level + 1].ToString(CultureInfo.InvariantCulture));
            next_invent_no = level + 1;
        }
        else
        {
            // A level the price list does not reach (a stored value out of range): offer nothing rather than guess.
            Log.Dev($"no price for level {level + 1} of {weapon_name}");
            upgrade_btn?.SetActive(false);
            SetPrice("");
            next_invent_no = level;
        }
    }

    public void upgrade_pressed()
    {
        if (CoinPurchase.TryReadPrice(upgrade_price_text?.text, out var price))
        {
            var level = next_invent_no;
            if (CoinPurchase.TryBuy(price, purchase => purchase.SetInt(weapon_name, level)))
            {
                // The bar reads the stored level, so it refills once the purchase is committed.
                fill_bar();
                FindUnderRoot(CarSelectionName)?.SendMessage(Messages.show_total_coins);
            }
            else if (not_enough_coinobj is not null)
            {
                not_enough_coinobj.SetActive(true);
                not_enough_coinobj.SendMessage(Messages.set_prev_panel, weapon_upgrade_panel);
            }
        }
        GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
    }

    private void SetPrice(string text)
    {
        if (upgrade_price_text is not null)
            upgrade_price_text.text = text;
    }

    private GameObject? FindUnderRoot(string objectName)
    {
        var root = transform;
        while (root.parent is not null)
            root = root.parent;
        return Find(root, objectName);
    }

    private static GameObject? Find(Transform t, string objectName)
    {
        foreach (var child in t.children)
        {
            if (child.gameObject.name == objectName)
                return child.gameObject;
            if (Find(child, objectName) is { } deeper)
                return deeper;
        }
        return null;
    }
}
