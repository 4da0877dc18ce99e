using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>What one buy button of the item store sells: so many items for so many coins.</summary>
public class purchase_meta : Behaviour
{
    /// <summary>The price label beside the button.</summary>
    public Text? text_label;

    public int number_of_items;
    public int price;

    protected override void Start()
    {
        if (text_label is not null)
            text_label.text = price.ToString(CultureInfo.InvariantCulture);
    }
}
