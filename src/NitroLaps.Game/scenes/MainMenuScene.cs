using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;

namespace NitroLaps.Game.Scenes;

/// <summary>The main menu scene: for now the title and the player's coin balance.</summary>
public static class MainMenuScene
{
    public const string Name = "main_menu";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("main menu canvas");
        UiKit.Backdrop(canvas);
        UiKit.Title(canvas, y: 90, size: 110);

        UiKit.Panel(canvas, "coin badge edge", 1016, 20, 248, 64, UiKit.Gold, corner: 32);
        var badge = UiKit.Panel(canvas, "coin badge", 1019, 23, 242, 58, UiKit.Card, corner: 29).gameObject;
        UiKit.Panel(badge, "coin", 14, 11, 36, 36, UiKit.Gold, corner: 18);
        UiKit.Label(badge, "$", 14, 11, 36, 36, 24, UiKit.Night, bold: true, name: "coin mark");
        var coins = UiKit.Label(badge, "0", 60, 4, 166, 50, 32, UiKit.Ink, TextAnchor.MiddleRight, bold: true, name: "coins");
        coins.gameObject.AddComponent(new show_values { type = value_type.coins, text = coins });

        UiKit.Label(canvas, "Your garage is ready. Coins won in races buy faster cars.", 240, 300, 800, 40, 24,
            UiKit.SoftInk, name: "welcome");
    }
}
