/*
 * Builds two side-by-side buttons whose clicks go to one GraphicsChoices component on the card,
 * which is then handed their texts.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes;

/// <summary>The settings card's graphics row: the 3D resolution and the frame pacing, each a button naming its choice.</summary>
internal static class GraphicsRow
{
    public static GraphicsChoices Build(GameObject card, float y)
    {
        UiKit.Label(card, "GRAPHICS", 50, y, 500, 28, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "graphics caption");
        // Must exist before the buttons, which take its methods as click handlers.
        var choices = card.AddComponent(new GraphicsChoices());
        var scale = UiKit.Button(card, "3D AUTO", 50, y + 30, 240, 52, choices.next_scale, primary: false, name: "render scale button", translate: false);
        // Starts 20 past the first button's right edge (50 + 240 = 290) and ends at 550, level
        // with the caption.
        var limit = UiKit.Button(card, "LIMITER", 310, y + 30, 240, 52, choices.next_limit, primary: false, name: "frame limit button", translate: false);
        // Inactive children count, so a hidden label is still found.
        choices.scale_caption = scale.GetComponentInChildren<Text>(includeInactive: true);
        choices.limit_caption = limit.GetComponentInChildren<Text>(includeInactive: true);
        return choices;
    }
}
