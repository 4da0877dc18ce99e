/*
 * Builds the hidden panel shown when a purchase costs more than the balance. Build creates the
 * nec_selection controller before the two buttons, because their handlers are its methods, and
 * then links the free-coins button's video component back to it. The caller gets the pieces in a
 * NotEnoughCoinsParts.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>What the not-enough-coins panel is made of.</summary>
public sealed class NotEnoughCoinsParts
{
    /// <summary>
    /// The fields are declared non-null but start as null; Build fills them all before it returns.
    /// </summary>
    public GameObject Panel = null!;
    public nec_selection Nec = null!;
    public Text Coins = null!;
    public Button OkButton = null!;

    /// <summary>The free-coins video offer; the rewarded-video component goes on this button.</summary>
    public Button FreeCoinsButton = null!;
}

/// <summary>The panel a purchase hands over to when the balance falls short.</summary>
public static class NotEnoughCoinsPanel
{
    public static NotEnoughCoinsParts Build(GameObject canvas)
    {
        var parts = new NotEnoughCoinsParts();
        var panel = UiKit.Fill(canvas, "not enough coins panel");
        panel.tag = Tags.nec;
        panel.AddComponent(new Image { color = UiKit.Dimmer });
        const float x = 370, y = 170, w = 540, h = 360;
        var card = UiKit.EdgedCard(panel, x, y, w, h);
        UiKit.PopIn(card);
        UiKit.Label(card, "Not enough coins", 20, 18, w - 40, 52, 36, UiKit.Ink, bold: true, name: "heading");
        UiKit.Label(card, "Win races or watch a video to earn more.", 20, 78, w - 40, 36, 22, UiKit.SoftInk, name: "hint");
        UiKit.Label(card, "YOU HAVE", 150, 130, 240, 30, 20, UiKit.SoftInk, bold: true, name: "balance caption");
        parts.Coins = UiKit.CoinBadge(card, 150, 164);

        var nec = panel.AddComponent(new nec_selection());
        parts.Nec = nec;
        parts.FreeCoinsButton = UiKit.Button(card, "FREE COINS", 40, 270, 220, 62, nec.free_coins_pressed, primary: false, name: "free coins button");
        // The component needs the finished button as its host, so the controller's reference to it
        // can only be set here, after the button is made.
        nec.free_coins_video = parts.FreeCoinsButton.gameObject.AddComponent(new reward_video_interface { is_any_panel_to_enable = true });
        parts.OkButton = UiKit.Button(card, "OK", 280, 270, 220, 62, nec.ok_pressed, primary: true, name: "nec ok button");

        // Left inactive, so whoever hands over to the panel has to activate it.
        panel.SetActive(false);
        parts.Panel = panel;
        return parts;
    }
}
